using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// F11 toggles full screen, in every scene, unless a text field has the keyboard; in the picture-in-picture window it
/// goes back to the full window.
/// </summary>
public sealed class WindowKeys : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.F11) || Input.fieldHasKeyboard) return;
        try
        {
            if (!Player.PictureInPicture.LeaveIfActive()) WindowChrome.Current.ToggleFullScreen();
        }
        catch (Exception e) { Log.Exception("full-screen toggle failed", e); }
        RenderChangingDetecter.RenderingChangeStatic(1f);
    }
}
