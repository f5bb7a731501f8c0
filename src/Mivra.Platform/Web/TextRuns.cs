using SkiaSharp;

namespace Mivra.Platform.Web;

/// <summary>One line of text split into runs, each in the first face that has its characters.</summary>
internal sealed class TextRuns : IDisposable
{
    private readonly List<(string Text, SKFont Font)> _runs = [];
    private readonly List<SKFont> _fonts;

    public TextRuns(string text, float size)
    {
        var fonts = FontLocator.Faces.Select(face => new SKFont(face, size)).ToList();
        var current = new System.Text.StringBuilder();
        SKFont? currentFont = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var font = fonts.FirstOrDefault(f => f.GetGlyph(rune.Value) != 0);
            if (font is null) continue; // no face can draw it: leave it out rather than draw a box
            if (!ReferenceEquals(font, currentFont) && current.Length > 0)
            {
                _runs.Add((current.ToString(), currentFont!));
                current.Clear();
            }
            currentFont = font;
            current.Append(rune.ToString());
        }
        if (current.Length > 0) _runs.Add((current.ToString(), currentFont!));
        _fonts = fonts;
    }

    public bool IsEmpty => _runs.Count == 0;

    public float Width => _runs.Sum(r => r.Font.MeasureText(r.Text));

    /// <summary>Draws the line centred on <paramref name="centreX"/>, its baseline at <paramref name="baseline"/>.</summary>
    public void DrawCentred(SKCanvas canvas, float centreX, float baseline, SKPaint paint)
    {
        var x = centreX - Width / 2;
        foreach (var (text, font) in _runs)
        {
            canvas.DrawText(text, x, baseline, SKTextAlign.Left, font, paint);
            x += font.MeasureText(text);
        }
    }

    public void Dispose()
    {
        foreach (var font in _fonts) font.Dispose();
    }
}
