/*
 * Drives the quit request through the assembled app and counts how often the guard goes through
 * with it. The constructor builds the app, hides the QA panel and replaces the guard's Quit action
 * with a counter, so a granted request raises _quits instead of ending the test process. Requests
 * arrive as simulated keys through Key or by a direct call to RequestFromWindow. The tests then
 * read _quits and the state of the confirmation object. The recorder and SceneRefs.Current are
 * static, so Dispose clears them after each test.
 */
using Mivra.App.Recording;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>Ctrl+Q and the window's close button on the assembled app: at once when idle, after asking while a recording runs.</summary>
public sealed class QuitGuardTests : ShellTest
{
    private readonly SceneRefs _refs;
    private readonly QuitGuard _guard;
    private int _quits;

    /// <summary>
    /// Frames must run between Build and the lookup of the guard, and Quit must be replaced before
    /// any test sends a request.
    /// </summary>
    public QuitGuardTests()
    {
        _refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        _refs.QAPanel.GetComponent<QAManage>()!.Hide();
        _guard = QuitGuard.Instance!;
        _guard.Quit = () => _quits++;
        Engine.Run(2);
    }

    /// <summary>
    /// Stops a recording a test left running before the base class tears down.
    /// </summary>
    public override void Dispose()
    {
        RoomRecorder.Instance?.Stop();
        base.Dispose();
        SceneRefs.Current = null;
    }

    /// <summary>
    /// Control goes down before the key and comes up after it, so the frames that see the key also
    /// see the modifier.
    /// </summary>
    private void Key(KeyCode key, bool ctrl = false)
    {
        if (ctrl) Input.SetKeyState(KeyCode.LeftControl, true);
        Input.SetKeyState(key, true);
        Engine.Run(2);
        Input.SetKeyState(key, false);
        if (ctrl) Input.SetKeyState(KeyCode.LeftControl, false);
        Engine.Run(2);
    }

    /// <summary>
    /// Searches inactive children too, and Single fails the test if the name is missing or used
    /// twice.
    /// </summary>
    private Button ButtonNamed(string name) => _guard.Confirm!.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.gameObject.name == name);

    // How the user asks: Ctrl+Q, Ctrl+Q while typing in a field (the field takes no "q"), the window's close button.
    [Theory]
    [InlineData("ctrl-q")]
    [InlineData("ctrl-q-in-field")]
    [InlineData("window")]
    public void With_nothing_running_the_app_quits_at_once_and_while_recording_it_asks_first(string how)
    {
        InputField? field = null;
        if (how == "ctrl-q-in-field")
        {
            field = new GameObject("Field", _refs.StartScene.transform).AddComponent<InputField>();
            Engine.Run(1);
            field.ActivateInputField();
        }
        void Ask()
        {
            if (how == "window") QuitGuard.RequestFromWindow();
            else Key(KeyCode.Q, ctrl: true);
        }

        Ask();
        Assert.Equal(1, _quits);
        Assert.False(_guard.Confirm!.activeSelf);

        // From here the recording makes the guard ask, so _quits stays at 1 until QuitBtn raises
        // it to 2.
        RoomRecorder.Instance!.Start(7);
        Ask();
        Assert.Equal(1, _quits);
        Assert.True(_guard.Confirm.activeInHierarchy);
        Assert.Equal(RoomRecorder.RunningOnQuit, _guard.ConfirmText!.text);

        Key(KeyCode.Escape); // the back key cancels, as "取消" does
        Assert.False(_guard.Confirm.activeSelf);
        Assert.Equal(1, _quits);
        Assert.True(RoomRecorder.Instance.Recording);

        Ask();
        ButtonNamed("CancelBtn").onClick.Invoke();
        Assert.False(_guard.Confirm.activeSelf);
        Ask();
        ButtonNamed("QuitBtn").onClick.Invoke();
        Assert.Equal(2, _quits);
        Assert.False(_guard.Confirm.activeSelf);
        if (field != null) Assert.Equal("", field.text);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Q_without_control_is_no_quit_and_a_failing_check_does_not_stop_the_quit()
    {
        // Four frames pass with Q pressed and released but no control, and the count stays 0.
        Key(KeyCode.Q);
        Assert.Equal(0, _quits);
        // The check throws when asked; the quit still counts once and the exception's message is
        // logged exactly once.
        _guard.AddBusyCheck(() => throw new InvalidOperationException("broken check"));
        Key(KeyCode.Q, ctrl: true);
        Assert.Equal(1, _quits);
        Assert.Single(LogLinesWith("broken check"));
    }
}
