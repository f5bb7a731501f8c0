using Mivra.Engine;

namespace Mivra.App.Tests;

/// <summary>A system clipboard that refuses every copy, as one does with no clipboard owner on the display.</summary>
internal sealed class RefusingClipboard : IClipboard
{
    public string? GetText() => "old";
    public void SetText(string text) => throw new InvalidOperationException("no clipboard owner");
}
