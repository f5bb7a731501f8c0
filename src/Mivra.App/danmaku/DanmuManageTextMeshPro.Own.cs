using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>
/// The mark of the user's own danmaku: its text at full opacity whatever the opacity setting, framed by a box in
/// the same colour, as web players mark one's own, so it stands out in a
/// busy room. The box is made the first time an item shows an own danmaku and only switched on and off after.
/// </summary>
public sealed partial class DanmuManageTextMeshPro
{
    /// <summary>Width of the box's edges, and how far the box stands off the text on the left and right.</summary>
    public const float OwnBoxEdge = 2f, OwnBoxPadding = 6f;

    private GameObject? _ownBox;
    private readonly Image?[] _ownEdges = new Image?[4];

    /// <summary>This item shows one of the user's own danmaku (boxed).</summary>
    public bool IsOwn { get; private set; }

    /// <summary>The box around an own danmaku, while shown (tests and screenshots).</summary>
    public GameObject? OwnBox => IsOwn ? _ownBox : null;

    /// <summary>Marks the item as the user's own (text opaque, boxed in <paramref name="color"/>) or not.</summary>
    public void MarkOwn(bool own, Color color)
    {
        IsOwn = own;
        if (!own)
        {
            if (_ownBox != null && _ownBox.activeSelf) _ownBox.SetActive(false);
            return;
        }
        Label.color = color.WithAlpha(1f);
        var box = _ownBox ??= MakeOwnBox();
        var edge = color.WithAlpha(1f);
        foreach (var image in _ownEdges) image!.color = edge;
        if (!box.activeSelf) box.SetActive(true);
    }

    private GameObject MakeOwnBox()
    {
        var box = new GameObject("OwnBox", transform);
        var rt = box.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(-OwnBoxPadding, 0f);
        rt.offsetMax = new Vector2(OwnBoxPadding, 0f);
        // Four edges only (children draw over the item's text, so nothing covers it): left, right, bottom, top.
        _ownEdges[0] = Part(box, "Left", Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, new Vector2(OwnBoxEdge, 0f), Color.white);
        _ownEdges[1] = Part(box, "Right", new Vector2(1f, 0f), Vector2.One, new Vector2(-OwnBoxEdge, 0f), Vector2.Zero, Color.white);
        _ownEdges[2] = Part(box, "Bottom", Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, OwnBoxEdge), Color.white);
        _ownEdges[3] = Part(box, "Top", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -OwnBoxEdge), Vector2.Zero, Color.white);
        return box;
    }

    private static Image Part(GameObject box, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, Color color)
    {
        var go = new GameObject(name, box.transform);
        var rt = go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }
}
