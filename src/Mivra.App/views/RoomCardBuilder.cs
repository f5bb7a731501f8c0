using System.Numerics;
using Mivra.App.Images;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The room card template: a 255 × 255 white cell with the cover across its top (16:9 until the picture says
/// otherwise), the title under it and the streamer and audience on the bottom line.
/// </summary>
public static class RoomCardBuilder
{
    /// <summary>The cover's lower anchor for a 16:9 picture in a square cell.</summary>
    public const float CoverBottom = 1 - 9f / 16f;

    public static Template Template() => new("RoomItemUI", parent => Build(parent));

    public static GameObject Build(RectTransform? parent)
    {
        var card = new GameObject("RoomItemUI", parent);
        var t = card.transform;
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.sizeDelta = new Vector2(255, 255);
        card.AddComponent<CanvasGroup>();
        card.AddComponent<Image>().color = Color.white;

        var cover = new GameObject("Cover", t);
        cover.tag = ImageItemManage.WaitingTag;
        var ct = cover.transform;
        ct.anchorMin = new Vector2(0, CoverBottom);
        ct.anchorMax = Vector2.One;
        ct.sizeDelta = Vector2.Zero;
        var raw = cover.AddComponent<RawImage>();
        var slot = cover.AddComponent<ImageItemManage>();
        slot.Img = raw;
        raw.color = slot.PlaceholderColor;

        var title = Label(t, "Title", RoomItemUI.RoomNameTag, new Vector2(0, 0.16f), new Vector2(1, CoverBottom), 22, Ink, TextAnchor.MiddleLeft);
        var streamer = Label(t, "Streamer", "nn", new Vector2(0, 0), new Vector2(0.62f, 0.16f), 18, Muted, TextAnchor.MiddleLeft);
        var online = Label(t, "Online", RoomItemUI.OnlineTag, new Vector2(0.62f, 0), new Vector2(1, 0.16f), 18, Brand, TextAnchor.MiddleRight);

        var ui = card.AddComponent<RoomItemUI>();
        ui.imgManage = slot;
        ui.Txts = [online, streamer, title];
        MiniPlayButton(ct, ui);
        return card;
    }

    /// <summary>
    /// The control in the cover's upper right corner that plays the room in the mini picture (the lower edge of a
    /// cover often carries its own caption).
    /// </summary>
    private static void MiniPlayButton(RectTransform cover, RoomItemUI ui)
    {
        var go = new GameObject(MiniPlayName, cover);
        var t = go.transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(1, 1);
        t.sizeDelta = new Vector2(44, 36);
        t.anchoredPosition = new Vector2(-6, -6);
        go.AddComponent<Image>().color = Shade;
        var glyph = new GameObject("Glyph", t);
        glyph.transform.anchorMin = Vector2.Zero;
        glyph.transform.anchorMax = Vector2.One;
        glyph.transform.sizeDelta = Vector2.Zero;
        var text = glyph.AddComponent<Text>();
        text.text = "▣";
        text.fontSize = 22;
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        go.AddComponent<Button>().onClick.AddListener(ui.LittlePlay);
    }

    /// <summary>Name of the mini-picture control on a card.</summary>
    public const string MiniPlayName = "MiniPlay";

    private static Text Label(RectTransform parent, string name, string tag, Vector2 min, Vector2 max, float size, Color color, TextAnchor alignment)
    {
        var go = new GameObject(name, parent) { tag = tag };
        var t = go.transform;
        t.anchorMin = min;
        t.anchorMax = max;
        t.offsetMin = new Vector2(10, 0);
        t.offsetMax = new Vector2(-10, 0);
        var text = go.AddComponent<Text>();
        text.richText = false; // names and titles from the platform are shown as they are
        text.wrap = false;
        text.overflow = TextOverflow.Clip;
        text.fontSize = size;
        text.color = color;
        text.alignment = alignment;
        return text;
    }
}
