using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The back and menu keys, on every fixed tick. Escape is the back key: an open panel (<see cref="OpenPanels"/>)
/// closes first, the newest one; otherwise in the watching scene it returns to the browsing scene; in the browsing scene it closes the drawer, else the web view, else steps the screen stack back,
/// else asks for a second press within 3 s to quit. The context-menu key (or F10) fires the menu button's "switch".
/// A held key acts once until released.
/// </summary>
public sealed class MenuBtnListener : Component
{
    public const string QuitHint = "再按一次返回键退出程序";
    public const float QuitHintSeconds = 2f;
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

    public bool pressedEscape { get; private set; }
    public float waitDoubleKeyTimeOut { get; set; } = 3f;
    public float pressTime { get; private set; }
    public bool isEscape { get; private set; }

    private static float Now => Time.realtimeSinceStartup;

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

        if (pressedEscape && Now - pressTime > waitDoubleKeyTimeOut) pressedEscape = false;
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
        if (pressedEscape)
        {
            Application.Quit();
            return true;
        }
        RenderChangingDetecter.RenderingChangeStatic(4f);
        pressedEscape = true;
        pressTime = Now;
        Toasts.Show(QuitHint, QuitHintSeconds);
        return true;
    }
}
