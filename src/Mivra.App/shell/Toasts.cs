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

    /// <summary>(text, seconds) → shows it as a failure; without one, failures go to <see cref="Presenter"/>.</summary>
    public static Action<string, float>? ErrorPresenter { get; set; }

    public static (string Text, float Seconds)? Last { get; private set; }

    /// <summary>Whether <see cref="Last"/> was shown as a failure.</summary>
    public static bool LastIsError { get; private set; }

    public static int Count { get; private set; }

    public static void Show(string text, float seconds) => Show(text, seconds, error: false);

    /// <summary>A failure the user should notice: shown in the error style.</summary>
    public static void ShowError(string text, float seconds) => Show(text, seconds, error: true);

    private static void Show(string text, float seconds, bool error)
    {
        Last = (text, seconds);
        LastIsError = error;
        Count++;
        var presenter = error ? ErrorPresenter ?? Presenter : Presenter;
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
        ErrorPresenter = null;
        Last = null;
        LastIsError = false;
        Count = 0;
    }
}
