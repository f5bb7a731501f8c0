namespace Mivra.Engine;

/// <summary>How a piece of rich text looks. A null <see cref="Color"/> means the text component's own colour.</summary>
public readonly record struct TextStyle(ScaledValue Size, Color? Color, ScaledValue VOffset, bool NoBreak, bool Bold, bool Italic)
{
    public static readonly TextStyle Default = new(ScaledValue.Base, null, ScaledValue.Zero, false, false, false);
}

/// <summary>A piece of parsed rich text: either text in one style, or an inline sprite (one em wide) named <see cref="SpriteName"/>.</summary>
public sealed record RichTextRun(string Text, TextStyle Style, string? SpriteName = null)
{
    public bool IsSprite => SpriteName != null;
}

/// <summary>The result of parsing markup: runs in reading order, and the text a reader would see.</summary>
public sealed class RichTextDocument(IReadOnlyList<RichTextRun> runs, string plainText)
{
    public IReadOnlyList<RichTextRun> Runs { get; } = runs;

    /// <summary>The visible characters without markup; sprites are left out.</summary>
    public string PlainText { get; } = plainText;
}
