/*
 * Presses shortcut keys on the assembled app and checks what each one does. Press feeds a key
 * through the engine's input for one frame down and one frame up. One test first calls Record,
 * which swaps the shortcut actions for stubs that write to _calls, so it sees only which action a
 * key selects. The others keep the real actions and look at the volume, the danmaku layer, the
 * window chrome or the screenshot notice. Volume, window capture and the pictures folder are
 * reached through static members, so a test sets the values it depends on before pressing.
 */
using Mivra.App.Images;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class ShortcutKeysTests : ShellTest
{
    /// <summary>
    /// Seconds per simulated frame; the indicator test also divides by it to turn a duration into a
    /// number of frames.
    /// </summary>
    private const float Tick = 0.02f;
    private readonly SceneRefs _refs;
    private readonly ShortcutParts _parts;
    private readonly List<string> _calls = new();

    /// <summary>
    /// The master volume is set before the app is built. The two null arguments mean that tests can
    /// use only Keys and Volume of _parts.
    /// </summary>
    public ShortcutKeysTests()
    {
        AppVolume.Master = 1f;
        _refs = AppRoot.Build(new AppStartOptions());
        _parts = new ShortcutParts(_refs.Services.GetComponent<ShortcutKeys>()!, null!, null!, VolumeIndicator.Instance!);
        Engine.Run(2);
    }


    /// <summary>
    /// The release frame matters: without it a second Press of the same key would not be a new
    /// key-down.
    /// </summary>
    private void Press(KeyCode key)
    {
        Input.SetKeyState(key, true);
        Engine.Frame(Tick);
        Input.SetKeyState(key, false);
        Engine.Frame(Tick);
    }

    /// <summary>
    /// Must run before the first press. StepVolume keeps only the sign of its argument, so an up
    /// arrow logs "volume+" and a down arrow "volume-".
    /// </summary>
    private void Record(ShortcutKeys keys)
    {
        keys.TogglePause = () => _calls.Add("pause");
        keys.ToggleDanmaku = () => _calls.Add("danmaku");
        keys.StepVolume = s => _calls.Add("volume" + (s > 0 ? "+" : "-"));
        keys.ToggleMute = () => _calls.Add("mute");
        keys.ToggleFullScreen = () => _calls.Add("full");
        keys.SaveScreenshot = () => _calls.Add("shot");
        keys.ToggleCard = () => _calls.Add("card");
    }

    [Theory]
    [InlineData(KeyCode.Space, "pause")]
    [InlineData(KeyCode.D, "danmaku")]
    [InlineData(KeyCode.UpArrow, "volume+")]
    [InlineData(KeyCode.DownArrow, "volume-")]
    [InlineData(KeyCode.M, "mute")]
    [InlineData(KeyCode.F, "full")]
    [InlineData(KeyCode.S, "shot")]
    public void Each_key_acts_once_and_none_while_a_text_field_has_the_keyboard(KeyCode key, string action)
    {
        var keys = _parts.Keys;
        Record(keys);
        Press(key);
        Assert.Equal([action], _calls);

        // With the field active, neither the key nor a typed "?" may add an entry, so _calls still
        // holds the single action from before; an opened card would have added "card".
        var field = new GameObject("Field", _refs.StartScene.transform).AddComponent<InputField>();
        Engine.Frame(Tick);
        field.ActivateInputField();
        Press(key);
        Input.AddText("?");
        Engine.Frame(Tick);
        Assert.Equal([action], _calls);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_question_mark_opens_the_card_and_a_second_closes_it_while_f11_in_a_field_changes_nothing()
    {
        var card = _parts.Keys.CardObject!;
        Assert.False(card.activeSelf);
        // The card reacts to typed text and not to a key code, so the test uses AddText in place
        // of Press.
        Input.AddText("?");
        Engine.Frame(Tick);
        Assert.True(card.activeSelf);
        Assert.Contains(card.GetComponentsInChildren<Text>(), t => t.text == "显示 / 隐藏弹幕");
        Input.AddText("?");
        Engine.Frame(Tick);
        Assert.False(card.activeSelf);

        var chrome = (HeadlessWindowChrome)WindowChrome.Current;
        var field = new GameObject("Field", _refs.StartScene.transform).AddComponent<InputField>();
        Engine.Frame(Tick);
        field.ActivateInputField();
        Press(KeyCode.F11);
        Assert.False(chrome.FullScreen);
        // The field has to give up the keyboard first, otherwise F would be ignored just as F11
        // was.
        field.DeactivateInputField();
        Press(KeyCode.F);
        Assert.True(chrome.FullScreen);
    }

    [Fact]
    public void Mute_remembers_the_level_and_the_arrows_step_within_the_range()
    {
        // A known level that is neither zero nor the maximum, so the second M can be seen to bring
        // back exactly 9.
        MyHelper.SetCurrentVolume(9);
        Press(KeyCode.M);
        Assert.Equal(0, MyHelper.GetCurrentVolume());
        Assert.Equal("已静音", _parts.Volume.Label!.text);
        Press(KeyCode.M);
        Assert.Equal(9, MyHelper.GetCurrentVolume());
        // Each press moves one step, so twenty presses from 9 would reach 29 if nothing stopped
        // them at MaxVolume.
        for (int i = 0; i < 20; i++) Press(KeyCode.UpArrow);
        Assert.Equal(MyHelper.MaxVolume, MyHelper.GetCurrentVolume());
        Press(KeyCode.M);
        Press(KeyCode.DownArrow); // an arrow after muting: the muted level stands, M then restores half volume
        Assert.Equal(0, MyHelper.GetCurrentVolume());
        Press(KeyCode.M);
        Assert.Equal(MyHelper.MaxVolume / 2, MyHelper.GetCurrentVolume());

        // One indicator, updated in place: no notice per press.
        var volume = _parts.Volume;
        int toasts = Toasts.Count;
        // The level starts at MaxVolume / 2, so four presses leave MaxVolume / 2 - 4, the value
        // that both the label and the fill are checked against below.
        for (int i = 0; i < 4; i++) Press(KeyCode.DownArrow);
        Assert.Equal(toasts, Toasts.Count);
        Assert.Equal(0, Toast.Instance?.Count ?? 0);
        Assert.True(volume.Shown);
        Assert.Equal(VolumeIndicator.TextFor(MyHelper.MaxVolume / 2 - 4, MyHelper.MaxVolume), volume.Label!.text);
        // The cast to float keeps this from being an integer division, which would give 0; the
        // last argument compares to four decimals.
        Assert.Equal((MyHelper.MaxVolume / 2 - 4) / (float)MyHelper.MaxVolume, volume.Fill!.fillAmount, 4);
        Press(KeyCode.M);
        Assert.Equal(VolumeIndicator.MutedText, volume.Label.text);
        // Stops just short of ShowSeconds, since Press itself already used up frames after the
        // key; the four frames further down then carry the time past the limit.
        for (int i = 0; i < (int)(VolumeIndicator.ShowSeconds / Tick) - 2; i++) Engine.Frame(Tick);
        Assert.True(volume.Shown); // counted from the last press
        for (int i = 0; i < 4; i++) Engine.Frame(Tick);
        Assert.False(volume.Shown);
    }

    [Fact]
    public void D_hides_the_danmaku_layer_from_sight_and_from_presses()
    {
        // Alpha alone would leave an invisible layer that still catches presses, so blocksRaycasts
        // has to change along with it in both directions.
        var layer = _refs.DanmakuArea.GetComponent<CanvasGroup>()!;
        Press(KeyCode.D);
        Assert.Equal(0f, layer.alpha);
        Assert.False(layer.blocksRaycasts);
        Press(KeyCode.D);
        Assert.Equal(1f, layer.alpha);
        Assert.True(layer.blocksRaycasts);
    }

    [Fact]
    public void S_writes_into_the_pictures_folder_and_a_failure_is_said()
    {
        var folder = Path.Combine(DataDir, "Pictures");
        // Sends the screenshot into the test's own data directory, so that nothing is written to
        // the user's pictures.
        PicturesFolder.Locate = () => folder;
        var capture = new ScriptedCapture();
        WindowCapture.Current = capture;
        Press(KeyCode.S);
        var path = Assert.Single(capture.Paths);
        Assert.Equal(folder, Path.GetDirectoryName(path));
        Assert.EndsWith(".png", path, StringComparison.Ordinal);
        Assert.Equal(ShortcutsBuilder.ScreenshotSaved + path, Toasts.Last?.Text);

        WindowCapture.ResetForTests(); // no window
        Press(KeyCode.S);
        Assert.StartsWith(ShortcutsBuilder.ScreenshotFailed, Toasts.Last?.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Records the requested path and reports success at once by passing null, so no image is
    /// written and the saved notice is up by the time Press returns.
    /// </summary>
    private sealed class ScriptedCapture : IWindowCapture
    {
        public List<string> Paths { get; } = new();

        public void SaveNextFrame(string path, Action<string?> done)
        {
            Paths.Add(path);
            done(null);
        }
    }
}
