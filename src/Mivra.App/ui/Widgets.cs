using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Ui;

/// <summary>
/// The widget builders every view shares (the settings screens, the block-list pages, the detail panel, the send
/// bar, the room lookup panel, the browsing pages): pictures, labels, rows with a caption and a control, buttons
/// with a label, text fields, sliders with a track, fill and handle, check boxes, the on/off pictures.
/// </summary>
public static class Widgets
{
    public const float RowHeight = 64;
    public const float Margin = 16;

    private static Sprite? s_on, s_off;

    /// <summary>The switch pictures: a green track with the knob right, a grey one with the knob left.</summary>
    public static Sprite SwitchOn => s_on ??= SwitchPicture(on: true);
    public static Sprite SwitchOff => s_off ??= SwitchPicture(on: false);

    /// <summary>The picture of <paramref name="go"/> (added when it has none) in <paramref name="color"/>.</summary>
    public static Image AddImage(GameObject go, Color color, bool raycastTarget = true)
    {
        var image = go.GetComponent<Image>() ?? go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycastTarget;
        return image;
    }

    /// <summary>
    /// A label stretched over <paramref name="parent"/> less <paramref name="inset"/> on each side; it takes no
    /// pointer. Shown literally unless <paramref name="richText"/>.
    /// </summary>
    public static Text Label(string name, GameObject parent, string text, float size, Color color, TextAnchor alignment,
        float inset = 0, bool richText = false)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.Stretch();
        go.transform.offsetMin = new Vector2(inset, 0);
        go.transform.offsetMax = new Vector2(-inset, 0);
        var label = go.AddComponent<Text>();
        label.richText = richText;
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// A label filling <paramref name="go"/>: on the object itself when it has no picture (it then takes the pointer
    /// for the object), else on a child that takes no pointer.
    /// </summary>
    public static Text FillLabel(GameObject go, string text, float size, Color color, TextAnchor alignment)
    {
        var host = go.GetComponent<Graphic>() == null ? go : Layout.Area("Label", go);
        var label = host.GetComponent<Text>() ?? host.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.alignment = alignment;
        if (host != go) label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// A one-line label ("Label") stretched over <paramref name="parent"/>, cut at its edges: a tab name, a category
    /// tile, a section title. Shown literally; it takes no pointer.
    /// </summary>
    public static Text Line(RectTransform parent, string text, float size, Color color, TextAnchor alignment)
    {
        var label = Label("Label", parent.gameObject, text, size, color, alignment);
        label.wrap = false;
        label.overflow = TextOverflow.Clip;
        return label;
    }

    /// <summary>A vertical list stretched over <paramref name="parent"/> below <paramref name="top"/>: rows keep their height, top first.</summary>
    public static GameObject Column(string name, GameObject parent, float top = 0, float bottom = 0)
    {
        var go = Layout.Between(name, parent, top, bottom);
        var layout = go.AddComponent<VerticalLayoutGroup>();
        layout.childForceExpandHeight = false;
        layout.childControlHeight = false;
        layout.childControlWidth = true;
        layout.spacing = 4;
        return go;
    }

    /// <summary>One row of a column with a caption on its left.</summary>
    public static GameObject Row(string name, GameObject column, string caption, float captionWidth = 170, float height = RowHeight)
    {
        var row = new GameObject(name, column.transform);
        row.transform.sizeDelta = new Vector2(0, height);
        if (caption.Length > 0)
        {
            var label = Label("Caption", row, caption, 24, Ink, TextAnchor.MiddleLeft, inset: Margin);
            label.transform.anchorMax = new Vector2(0, 1);
            label.transform.sizeDelta = new Vector2(captionWidth, 0);
            label.transform.pivot = new Vector2(0, 0.5f);
            label.transform.anchoredPosition = new Vector2(Margin, 0); // off the window's edge
        }
        return row;
    }

    /// <summary>A row of a settings column on the panel's white, its caption at the left.</summary>
    public static GameObject WhiteRow(GameObject column, string name, string caption)
    {
        var row = Row(name, column, caption);
        AddImage(row, Surface);
        return row;
    }

    /// <summary>Width of the value shown right of a slider.</summary>
    public const float SliderValueWidth = 80;

    /// <summary>
    /// A white row with a slider and, at its right, the label ("Value") its value is written in; whoever builds the
    /// row decides the unit the value shows in.
    /// </summary>
    public static (Slider Slider, Text Value) SliderRow(GameObject column, string name, string caption, float min, float max)
    {
        var row = WhiteRow(column, name, caption);
        var slider = Slider(ControlArea(row, right: Margin + SliderValueWidth + 8), min, max);
        var valueArea = Layout.Box("Value", row, new Vector2(1, 0.5f), new Vector2(SliderValueWidth, RowHeight), new Vector2(-Margin, 0));
        return (slider, Label("Text", valueArea, "", 22, Ink, TextAnchor.MiddleRight));
    }

    /// <summary>The control area of a row: right of its caption.</summary>
    public static GameObject ControlArea(GameObject row, float captionWidth = 170, float right = Margin)
    {
        var go = Layout.Area("Control", row);
        go.transform.offsetMin = new Vector2(captionWidth, 8);
        go.transform.offsetMax = new Vector2(-right, -8);
        return go;
    }

    /// <summary>
    /// A text input over <paramref name="parent"/>, inset by the margin on the left, by <paramref name="right"/> on
    /// the right (room for a button) and by <paramref name="vertical"/> above and below, with its text and
    /// placeholder labels.
    /// </summary>
    public static InputField TextInput(string name, GameObject parent, string placeholder, Color background, float right = 120, float vertical = 8)
    {
        var go = Layout.Area(name, parent);
        go.transform.offsetMin = new Vector2(Margin, vertical);
        go.transform.offsetMax = new Vector2(-right, -vertical);
        AddImage(go, background);
        var input = go.AddComponent<InputField>();
        input.textComponent = Label("Text", go, "", 24, Ink, TextAnchor.MiddleLeft, inset: 12);
        input.placeholder = Label("Placeholder", go, placeholder, 24, Muted, TextAnchor.MiddleLeft, inset: 12);
        return input;
    }

    public static Button TextButton(string name, GameObject parent, string text, Vector2 anchor, Vector2 size, Vector2 offset,
        Color? background = null, Color? ink = null)
    {
        var go = Layout.Box(name, parent, anchor, size, offset);
        AddImage(go, background ?? Brand);
        Label("Text", go, text, 22, ink ?? Color.white, TextAnchor.MiddleCenter);
        return go.AddComponent<Button>();
    }

    /// <summary>A horizontal slider filling <paramref name="parent"/>, with its range.</summary>
    public static Slider Slider(GameObject parent, float min, float max)
    {
        var go = Layout.Area("Slider", parent);
        var track = Layout.Area("Track", go);
        track.transform.anchorMin = new Vector2(0, 0.5f);
        track.transform.anchorMax = new Vector2(1, 0.5f);
        track.transform.sizeDelta = new Vector2(-24, 8);
        AddImage(track, Field);
        var fillArea = Layout.Area("FillArea", track);
        var fill = Layout.Area("Fill", fillArea);
        AddImage(fill, Brand, raycastTarget: false);
        var handleArea = Layout.Area("HandleArea", track);
        var handle = new GameObject("Handle", handleArea.transform);
        handle.transform.sizeDelta = new Vector2(28, 28);
        AddImage(handle, Brand);
        AddImage(go, Color.clear); // the whole row takes the drag
        var slider = go.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.fillRect = fill.transform;
        slider.handleRect = handle.transform;
        return slider;
    }

    /// <summary>
    /// An on/off toggle at the right of a row, drawn as the settings' switches are (<see cref="SwitchOn"/> over
    /// <see cref="SwitchOff"/>, the same 72 x 36 box), so every on/off row of a page looks alike at any size.
    /// </summary>
    public static Toggle CheckBox(GameObject row)
    {
        var box = Layout.Box("Toggle", row, new Vector2(1, 0.5f), new Vector2(72, 36), new Vector2(-Margin, 0));
        AddImage(box, Color.white).sprite = SwitchOff;
        var check = Layout.Area("Checkmark", box);
        var mark = AddImage(check, Color.white, raycastTarget: false);
        mark.sprite = SwitchOn;
        var toggle = box.AddComponent<Toggle>();
        toggle.graphic = mark;
        return toggle;
    }

    /// <summary>A full-size page over <paramref name="parent"/> with a background, a title bar and a close button.</summary>
    public static (GameObject Page, Image Background, Button Close, GameObject Body) Page(string name, GameObject parent, string title, Color background)
    {
        var page = Layout.Area(name, parent);
        var bg = AddImage(page, background);
        var bar = Layout.TopBand("TitleBar", page, RowHeight);
        Label("Title", bar, title, 28, background.r + background.g + background.b > 1.5f ? Ink : Color.white, TextAnchor.MiddleCenter);
        var close = TextButton("CloseBtn", bar, "关闭", new Vector2(1, 0.5f), new Vector2(88, 48), new Vector2(-Margin, 0));
        var body = Layout.Between("Body", page, RowHeight, 0);
        return (page, bg, close, body);
    }

    private static Sprite SwitchPicture(bool on)
    {
        const int w = 48, h = 24;
        var px = new byte[w * h * 4];
        (byte r, byte g, byte b) track = on ? ((byte)76, (byte)175, (byte)80) : ((byte)176, (byte)176, (byte)180);
        float knobX = on ? w - h / 2f : h / 2f, cy = h / 2f, radius = h / 2f;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float fx = x + 0.5f, fy = y + 0.5f;
            // A pill: the rectangle between the two end circles plus the circles.
            float nearestX = Math.Clamp(fx, radius, w - radius);
            bool inTrack = (fx - nearestX) * (fx - nearestX) + (fy - cy) * (fy - cy) <= radius * radius;
            bool inKnob = (fx - knobX) * (fx - knobX) + (fy - cy) * (fy - cy) <= (radius - 3) * (radius - 3);
            int i = (y * w + x) * 4;
            if (inKnob) { px[i] = px[i + 1] = px[i + 2] = 255; px[i + 3] = 255; }
            else if (inTrack) { px[i] = track.r; px[i + 1] = track.g; px[i + 2] = track.b; px[i + 3] = 255; }
        }
        var texture = new Texture(w, h, px) { name = on ? "switch-on" : "switch-off" };
        return new Sprite(texture, new Rect(0, 0, 1, 1), texture.name);
    }
}
