using Mivra.App.Player;
using Mivra.App.Ui;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// Places the hot grid on the home page under the room lookup bar, and under the lookup's result card while it shows
/// (the search history still drops over it, as a list under a field does).
/// </summary>
internal static class HomeFeedsBuilder
{
    /// <summary>The lookup bar's band at the top of the home content.</summary>
    public const float LookupBand = RoomLookupPanelBuilder.BarTop + RoomLookupPanelBuilder.BarHeight + 12;

    public static void Attach(SceneRefs refs)
    {
        var area = Layout.Area("HotFeed", refs.HomeContent);
        area.transform.offsetMax = new System.Numerics.Vector2(0, -LookupBand);
        area.transform.SetAsFirstSibling();
        // The lookup's result card takes its band under the bar: the feed moves down while it shows.
        var push = area.AddComponent<PushedBelow>();
        push.Top = LookupBand;
        push.Extra = RoomLookupPanelBuilder.CardHeight + 10;
        push.Watched = refs.Lookup?.ResultCard;
        HotGridBuilder.Build(area, refs.HomePages);
    }
}
