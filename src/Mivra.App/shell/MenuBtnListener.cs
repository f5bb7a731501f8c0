using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The back and menu keys, on every fixed tick. Escape is the back key: an open panel (<see cref="OpenPanels"/>)
/// closes first, the newest one; otherwise in the watching scene it returns to the browsing scene; in the browsing
/// scene it closes the drawer, else the web view, else steps the screen stack back, else does nothing. On the
/// desktop the back key never quits (a second Escape that closed the last panel would end the app at once):
/// quitting is the window's close button or Ctrl+Q (<see cref="QuitGuard"/>). The context-menu key (or F10) fires
/// the menu button's "switch" unless a text field has the keyboard. A held key acts once until released.
/// </summary>
public sealed class MenuBtnListener : Component
{
    public const string MenuTrigger = "switch";

    /// <summary>Whether the navigation drawer's panel is shown.</summary>
    public Func<bool>? NavDrawerShown { get; set; }
    public Action? CloseNavDrawer { get; set; }

    /// <summary>The in-app web view's close button; shown while the web view is open.</summary>
    public GameObject? WebViewCloseBtn { get; set; }
    /// <summary>The close button's click action.</summary>
    public Action? WebViewCloseClick { get; set; }

    /// <summary>The screen stack's current index, and its "back" step.</summary>
    public Func<int>? ScreensCurrentIndex { get; set; }
    public Action? ScreensBack { get; set; }

    /// <summary>The menu button, whose animation takes the trigger "switch".</summary>
    public GameObject? MenuButton { get; set; }

    public bool isEscape { get; private set; }

    protected override void FixedUpdate()
    {
        bool backDown = Input.GetBackKeyDown();
        bool backUp = Input.GetKeyUp(KeyCode.Escape);

        if (isEscape)
        {
            if (backUp) isEscape = false;
        }
        else
        {
            if (backDown)
            {
                isEscape = true;
                if (!BackAction()) return; // the press was used up by a panel: end of tick
            }
            if (isEscape && backUp) isEscape = false;
        }

        if (Input.GetMenuKeyDown() && !Input.fieldHasKeyboard && MenuButton.IsAlive())
            MenuButton!.GetComponent<IAnimationTrigger>()?.SetTrigger(MenuTrigger);
    }

    /// <summary>The first matching back action; false when the tick ends with it.</summary>
    private bool BackAction()
    {
        if (OpenPanels.Newest != null)
        {
            RenderChangingDetecter.RenderingChangeStatic(0.5f);
            OpenPanels.CloseNewest();
            return false;
        }
        var scenes = SceneObjectManage.Instance;
        if (scenes.IsAlive() && !scenes!.IsActive(SceneObjectManage.StartSceneName))
        {
            scenes.SwitchScene(SceneObjectManage.StartSceneName);
            return true;
        }
        if (NavDrawerShown?.Invoke() == true)
        {
            RenderChangingDetecter.RenderingChangeStatic(0.5f);
            CloseNavDrawer?.Invoke();
            return false;
        }
        if (WebViewCloseBtn.IsAlive() && WebViewCloseBtn!.activeInHierarchy)
        {
            RenderChangingDetecter.RenderingChangeStatic(0.5f);
            WebViewCloseClick?.Invoke();
            return false;
        }
        if ((ScreensCurrentIndex?.Invoke() ?? 0) >= 1)
        {
            RenderChangingDetecter.RenderingChangeStatic(1f);
            ScreensBack?.Invoke();
            return false;
        }
        return true; // the home page with nothing open: nothing to go back to
    }
}
