/*
 * Covers small components that tie scenes to the window and the process: the status bar, a
 * component that disables another, the camera background and the single-instance guard. Each test
 * puts the component on a bare object and drives it by direct calls or one frame. Window effects
 * are read from the headless chrome, which records its calls.
 */
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class PlatformGlueTests : ShellTest
{
    [Fact]
    public void The_watching_scene_goes_full_window_and_browsing_back_to_a_decorated_window()
    {
        var bar = new GameObject("Services").AddComponent<StatusBarShow>();
        Engine.Frame(0.016f);
        var chrome = (HeadlessWindowChrome)WindowChrome.Current;
        Assert.Same(bar, StatusBarShow.Instance);
        bar.OnActive();
        Assert.True(chrome.FullWindow);
        bar.OnDeactive();
        Assert.False(chrome.FullWindow);
        Assert.Equal(["decorated", "full-window", "decorated"], chrome.Calls); // Start shows the bar
    }

    /// <summary>
    /// The chrome is replaced before the bar exists. No frame runs, so the single log line comes
    /// from OnActive, and BarShown still takes the requested state although the window call threw.
    /// </summary>
    [Fact]
    public void A_failing_window_chrome_is_logged_and_never_breaks_the_scene()
    {
        WindowChrome.Current = new BrokenChrome();
        var bar = new GameObject("Services").AddComponent<StatusBarShow>();
        bar.OnActive();
        Assert.False(bar.BarShown);
        Assert.Single(LogLinesWith("no display"));
    }

    private sealed class BrokenChrome : IWindowChrome
    {
        public void SetFullWindow(bool fullWindow) => throw new InvalidOperationException("no display");
        public void ToggleFullScreen() => throw new InvalidOperationException("no display");
        public void SetPictureInPicture(bool on) => throw new InvalidOperationException("no display");
        public bool PointerInWindow => false;
        public bool WindowDragged => false;
    }

    [Fact]
    public void DisableComponent_switches_its_component_off_when_it_starts()
    {
        var go = new GameObject("Obj");
        var target = go.AddComponent<Box>();
        go.AddComponent<DisableComponent>().Component = target;
        // Adding the component changes nothing yet; its target goes off only when a frame runs.
        Assert.True(target.enabled);
        Engine.Frame(0.016f);
        Assert.False(target.enabled);
    }

    [Fact]
    public void CameraManage_picks_the_background_by_index_and_ignores_a_bad_one()
    {
        var cam = new GameObject("Camera").AddComponent<CameraManage>();
        cam.BgColors.AddRange([Color.red, Color.blue]);
        cam.SetBackground(1);
        Assert.Equal(Color.blue, RenderGate.ClearColor);
        // Only indexes 0 and 1 exist, so 5 must leave the blue from the call before.
        cam.SetBackground(5);
        Assert.Equal(Color.blue, RenderGate.ClearColor);
    }

    [Fact]
    public void A_second_single_instance_guard_destroys_its_object()
    {
        var first = new GameObject("A").AddComponent<DontDestory>();
        var second = new GameObject("B");
        second.AddComponent<DontDestory>();
        // No frame runs in between, so the second guard acts while it is being added and the first
        // stays the registered instance.
        Assert.True(second.IsDestroyed);
        Assert.Same(first, DontDestory.instance);
    }
}
