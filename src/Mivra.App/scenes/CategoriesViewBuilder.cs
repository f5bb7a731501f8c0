using Mivra.App.Images;
using Mivra.App.Ui;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// Places the rolling category view on the categories screen, and the services it needs on the always-active
/// object: the image download service and the pool of room cards.
/// </summary>
internal static class CategoriesViewBuilder
{
    public static RollViewBuilder.Parts Attach(SceneRefs refs)
    {
        refs.Services.AddComponent<ImageDownLoad>();
        var poolObj = new GameObject("RoomCardPool", refs.Services.transform);
        var pool = poolObj.AddComponent<ObjectsPool>();
        pool.PoolContentType = ObjectsPoolContentTypeEnum.RoomItemUI;
        pool.ItemTemplate = RoomCardBuilder.Template();

        // The view replaces the screen's placeholder caption.
        var caption = refs.CategoriesPage.Find("Caption");
        if (caption != null) Component.Destroy(caption);
        var area = Layout.Area("RollView", refs.CategoriesPage);
        return RollViewBuilder.Build(area);
    }
}
