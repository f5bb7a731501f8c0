namespace Mivra.Engine;

/// <summary>The system clipboard as the host provides it.</summary>
public interface IClipboard
{
    string? GetText();
    /// <summary>Puts <paramref name="text"/> on the clipboard; throws when the system refuses it.</summary>
    void SetText(string text);
}

/// <summary>
/// The clipboard input fields paste from. The desktop host installs the system one; until then (and in tests) a
/// clipboard private to the process is used.
/// </summary>
public static class Clipboard
{
    private sealed class InProcess : IClipboard
    {
        private string? _text;
        public string? GetText() => _text;
        public void SetText(string text) => _text = text;
    }

    private static IClipboard s_current = new InProcess();

    public static IClipboard Current
    {
        get => s_current;
        set => s_current = value ?? new InProcess();
    }

    /// <summary>The clipboard's text, or empty when it holds none or the system clipboard fails.</summary>
    public static string GetText()
    {
        try { return s_current.GetText() ?? ""; }
        catch (Exception) { return ""; }
    }

    /// <summary>
    /// Copies <paramref name="text"/>; false when the system clipboard refused it (it keeps its old content), so a
    /// caller that tells the user "copied" can tell of the failure instead.
    /// </summary>
    public static bool SetText(string text)
    {
        try
        {
            s_current.SetText(text);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("clipboard: the text could not be copied: " + e.Message);
            return false;
        }
    }
}
