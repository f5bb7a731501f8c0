using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// One tile of the category bar. Dragging it switches the bar's grid layout off and moves the tile with the
/// pointer; passing over another tile sends that one to this tile's slot (0.1 s) and swaps their places in the
/// bar. On release the tile goes to the slot of the last tile it displaced (or back to its own), the grid is
/// switched on again and the bar's order is stored.
/// </summary>
public sealed class cateBarItemDragManage : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TileTag = "CateBarItem";
    public const float MoveSeconds = 0.1f;

    public ConfigCategory? Bar { get; set; }
    public ConfigableCategoryItem? Data { get; private set; }
    public Text? Label { get; set; }
    public Vector2 beginDragPos { get; private set; }
    public Vector2 otherPos { get; private set; }

    private readonly List<RaycastResult> ret = new();

    public void SetData(ConfigableCategoryItem item)
    {
        Data = item;
        gameObject.tag = TileTag;
        if (Label != null) Label.text = item.cateName;
    }

    private GridLayoutGroup? Grid => transform.parent?.gameObject.GetComponent<GridLayoutGroup>();

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Grid is { } grid) grid.enabled = false;
        DOTween.Kill(transform);
        beginDragPos = transform.anchoredPosition;
        otherPos = Vector2.Zero;
        Above(true); // over the tiles it passes, until it has settled
    }

    private void Above(bool on)
    {
        var above = gameObject.GetComponent<DrawAboveSiblings>() ?? (on ? gameObject.AddComponent<DrawAboveSiblings>() : null);
        if (above != null) above.enabled = on;
    }

    public void OnDrag(PointerEventData eventData)
    {
        float scale = RectTransformUtility.ScaleOf(transform);
        transform.anchoredPosition += eventData.delta / (scale > 0 ? scale : 1);
        ret.Clear();
        EventSystem.current?.RaycastAll(eventData.position, ret);
        RectTransform? target = null;
        foreach (var hit in ret)
        {
            var go = hit.gameObject;
            if (go == null || go == gameObject || go.tag != TileTag) continue;
            target = go.transform; // the last one listed wins
        }
        if (target == null) return;
        otherPos = target.anchoredPosition;
        var moving = target.gameObject;
        moving.tag = "Untagged"; // not picked again while it moves
        DOTween.Kill(target);
        target.DOAnchorPos(beginDragPos, MoveSeconds).SetTarget(target).OnComplete(() => { if (moving.IsAlive()) moving.tag = TileTag; });
        beginDragPos = otherPos;
        int mine = transform.GetSiblingIndex(), theirs = target.GetSiblingIndex();
        transform.SetSiblingIndex(theirs);
        target.SetSiblingIndex(mine);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // After a swap the home slot is the last displaced tile's; without one it is the tile's own.
        var grid = Grid;
        transform.DOAnchorPos(beginDragPos, MoveSeconds).SetTarget(transform).OnComplete(() =>
        {
            if (grid.IsAlive()) grid!.enabled = true;
            if (this.IsAlive()) Above(false);
        });
        Bar?.SaveCurrentCategorys();
    }

    /// <summary>Removes the tile's category from the list, stores the bar's order and destroys the tile.</summary>
    public void Delete()
    {
        var store = ConfigableCategory.Instance;
        if (store != null && Data != null) store.CateItems.Data.RemoveAll(i => i.IdType == Data.IdType && i.cateid == Data.cateid);
        Data = null;
        Bar?.SaveCurrentCategorys();
        Destroy(gameObject);
    }
}

/// <summary>An entry of the category catalogue: its add control puts the category at the end of the bar.</summary>
public sealed class cateBarPageItemManage : Component
{
    public ConfigCategory? category { get; set; }
    public ConfigableCategoryItem? Data { get; set; }

    public void Add()
    {
        if (Data == null || category == null) return;
        if (category.Add(Data)) Shell.Toasts.Show("已添加 " + Data.cateName, 1.5f);
        else Shell.Toasts.Show(Data.cateName + " 已在分类栏中", 1.5f);
    }
}
