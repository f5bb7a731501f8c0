using Mivra.App.Shell;

namespace Mivra.App.Player;

/// <summary>
/// The hook of the watching scene's controls-shown state: entering it shows the window's decorations (the desktop's
/// status bar), leaving it hides them again, through <see cref="StatusBarShow"/> when one exists.
/// </summary>
public sealed class PlayUIShowState
{
    public static void OnStateEnter() => StatusBarShow.Instance?.ShowBar(true);

    public static void OnStateExit() => StatusBarShow.Instance?.ShowBar(false);
}
