using Mivra.App.Catalogue;
using Mivra.App.Views;

namespace Mivra.App.Scenes;

/// <summary>
/// Places the slide strip, the looks channel and the card slider around the hot grid on the home page, and puts
/// the two feeds in the page's reload group beside the hot grid, in display order.
/// </summary>
internal static class HomeViewBuilder
{
    public static HomePageBuilder.Parts? Attach(SceneRefs refs)
    {
        var hot = refs.HomeContent.GetComponentInChildren<MainHotUI>(includeInactive: true);
        if (hot == null) return null;
        var parts = HomePageBuilder.Build(hot);
        int at = Math.Max(0, refs.HomePages.pages.IndexOf(hot));
        refs.HomePages.pages.Insert(at, parts.Slides);
        refs.HomePages.pages.Add(parts.Channel);
        return parts;
    }
}
