namespace Mivra.Engine.Tests.Text;

/// <summary>
/// Round numbers so expected positions can be worked out by hand: every character one em wide, a space half
/// an em, lines 1.2 em apart with 0.8 em above the baseline. At size 10: 10, 5, 12 and 8.
/// </summary>
public sealed class GridMetrics(string id = "grid") : IFontMetrics
{
    public string Id { get; } = id;
    public float Advance(int codepoint, float size) => codepoint == ' ' ? size * 0.5f : size;
    public float LineHeight(float size) => size * 1.2f;
    public float Ascent(float size) => size * 0.8f;
}
