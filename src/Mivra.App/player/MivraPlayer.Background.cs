using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// Playing on while the window has no focus. An unfocused window drops to one frame a second, which would leave a
/// video one picture a second and its sound (handed to the device once a frame) broken up into gaps. With
/// "PlayInBackground" on (the default) a playing video keeps the scene's frame rate while unfocused; with it off
/// the stream pauses when the window loses focus and starts again when focus returns. The same holds while the
/// stream's address is being asked for, so a room opened in an unfocused window starts as promptly.
/// </summary>
public sealed partial class MivraPlayer
{
    private bool _pausedForFocus;
    /// <summary>The address request under way (0: none); an answer for an older one is ignored anyway.</summary>
    private int _resolving;

    private bool Resolving => _resolving != 0 && _resolving == _request;

    /// <summary>A stream about to open waits for the focus: the window has none and background play is off.</summary>
    private static bool HoldsForFocus => !Application.isFocused && !PlaysInBackground;

    private static bool PlaysInBackground => PlayerPrefs.GetInt(PlayerSetting.PlayInBackgroundKey, 1) == 1;

    /// <summary>A stream is open (loading or showing pictures) and not paused by the viewer.</summary>
    private bool Decoding => !isPause && mediaPlayerCtrl?.IsPlaying == true;

    /// <summary>Whether the video needs the scene's frame rate while the window is unfocused.</summary>
    public bool NeedsRateUnfocused => (Decoding || Resolving) && PlaysInBackground;

    private void WatchFocus()
    {
        Application.focusChanged += OnFocusChanged;
        FPSManage.KeepsRateUnfocused = () => Instance?.NeedsRateUnfocused == true;
    }

    private void UnwatchFocus()
    {
        Application.focusChanged -= OnFocusChanged;
        if (Instance == this) FPSManage.KeepsRateUnfocused = null;
    }

    private void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            // A replay's picture is not paused behind its clock's back: it follows the replay's own pause.
            if (!Decoding || PlaysInBackground || _replayPicture) return;
            mediaPlayerCtrl!.Pause();
            _pausedForFocus = true;
            return;
        }
        if (!_pausedForFocus) return;
        _pausedForFocus = false;
        if (!isPause) mediaPlayerCtrl?.Play();
    }
}
