using Mivra.App.Catalogue;
using Mivra.App.Views;

namespace Mivra.App.Scenes;

/// <summary>
/// Turns the home page into the fast tab view: the home feed becomes tab 0 and each configured category a tab
/// after it. A change made in the category bar is taken once its panel is closed; while the drawer or a panel
/// covers the page the arrow keys are not the tabs'.
/// </summary>
internal static class HomeTabsBuilder
{
    public static FastTabViewBuilder.Parts Attach(SceneRefs refs)
    {
        // The lookup bar belongs to the home feed's tab: it moves with it and stays over the feed.
        if (refs.HomePage.transform.Find("RoomLookup") is { } lookup)
        {
            lookup.SetParent(refs.HomeContent.transform);
            lookup.Stretch();
            lookup.SetAsLastSibling();
        }
        var parts = FastTabViewBuilder.Build(refs.HomePage, refs.HomeContent.transform,
            () => ConfigableCategory.Instance?.CateItems.Data ?? []);
        bool BarOpen() => refs.CategoryBar?.Panel.activeInHierarchy ?? false;
        parts.Manage.Editing = BarOpen;
        parts.Gesture.Covered = () => BarOpen() || (refs.WebCategories?.Panel.activeInHierarchy ?? false) || refs.Drawer.IsOpen;
        return parts;
    }
}
