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
        LabelOn(go);
        go.AddComponent<DanmuManageTextMeshPro>();
        return go;
    });

    public static readonly Template Plain = new("DanmuPlain", parent =>
    {
        var go = Make(parent);
        LabelOn(go, richText: false);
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

    /// <summary>
    /// The label of an item: one line, centred on its line, drawn from a texture baked once per message (an item's
    /// text never changes while it moves). It takes pointer presses, for the long press.
    /// </summary>
    public static Text LabelOn(GameObject go, bool richText = true)
    {
        var label = go.GetComponent<Text>() ?? go.AddComponent<Text>();
        label.richText = richText;
        label.wrap = false;
        label.alignment = TextAnchor.MiddleLeft;
        label.cacheAsTexture = true;
        label.raycastTarget = true;
        return label;
    }
}
