using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Short messages of the browsing scene. The scene set-up hands in the UI kit's toast as the presenter; until
/// then (and headless) a toast is only logged. Every toast shown is also kept as <see cref="Last"/> for tests.
/// </summary>
public static class Toasts
{
    /// <summary>(text, seconds) → shows it.</summary>
    public static Action<string, float>? Presenter { get; set; }

    public static (string Text, float Seconds)? Last { get; private set; }

    public static int Count { get; private set; }

    public static void Show(string text, float seconds)
    {
        Last = (text, seconds);
        Count++;
        var presenter = Presenter;
        if (presenter == null)
        {
            Log.Info($"toast: {text}");
            return;
        }
        try { presenter(text, seconds); }
        catch (Exception e) { Log.Exception("toast failed", e); }
    }

    internal static void ResetForTests()
    {
        Presenter = null;
        Last = null;
        Count = 0;
    }
}
