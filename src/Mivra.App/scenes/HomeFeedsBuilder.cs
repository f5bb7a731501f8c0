using Mivra.App.Player;
using Mivra.App.Ui;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>Places the hot grid on the home page under the room lookup bar (drawn beneath the lookup's own panels).</summary>
internal static class HomeFeedsBuilder
{
    /// <summary>The lookup bar's band at the top of the home content.</summary>
    public const float LookupBand = RoomLookupPanelBuilder.BarTop + RoomLookupPanelBuilder.BarHeight + 12;

    public static void Attach(SceneRefs refs)
    {
        var area = Layout.Area("HotFeed", refs.HomeContent);
        area.transform.offsetMax = new System.Numerics.Vector2(0, -LookupBand);
        area.transform.SetAsFirstSibling();
        HotGridBuilder.Build(area, refs.HomePages);
    }
}
