using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>
/// The text of one danmaku item: markup, size, colour, shown or not, and its preferred width.
/// </summary>
public sealed class DanmuLabel
{
    /// <summary>Metrics used to measure when no text element draws the label.</summary>
    public static IFontMetrics Metrics { get; set; } = ApproximateFontMetrics.Instance;

    private string _markup = "";
    private float _fontSize = 30f;

    public static DanmuLabel On(GameObject go) => new();

    public string Markup
    {
        get => _markup;
        set => _markup = value ?? "";
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value;
    }

    public Color Color { get; set; } = Color.white;

    public bool Enabled { get; set; } = true;

    public float PreferredWidth => RichTextLayoutCache.Shared.Get(_markup, _fontSize, Metrics).PreferredWidth;

    public float PreferredHeight => RichTextLayoutCache.Shared.Get(_markup, _fontSize, Metrics).PreferredHeight;
}
