using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>
/// The item templates: an object anchored at the danmaku area's centre with its pivot on its left edge, so its
/// x is the item's left edge and its y the line's centre, carrying the label and the item component.
/// </summary>
public static class DanmuItemTemplate
{
    public static readonly Template Rich = new("Danmu", parent =>
    {
        var go = Make(parent);
        go.AddComponent<DanmuManageTextMeshPro>();
        return go;
    });

    public static readonly Template Plain = new("DanmuPlain", parent =>
    {
        var go = Make(parent);
        go.AddComponent<DanmuManage>();
        return go;
    });

    private static GameObject Make(RectTransform? parent)
    {
        var go = new GameObject("Danmu", parent);
        var rt = go.transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0f, 0.5f);
        rt.sizeDelta = new Vector2(0f, 36f);
        return go;
    }
}
