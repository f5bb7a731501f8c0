/*
 * Exercises SceneObjectManage.SwitchScene on two small scenes built by hand, without the full app.
 * The constructor gives both scenes probes that write to one shared journal, so its entries show
 * the order of notices across the scenes. Tests switch by name, then compare the journal, the
 * active flags of the two roots and ActiveScene. Others make a probe throw, count interstitial
 * requests, watch the screen orientation, or start the switch through a ChangeScene button.
 */
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class LogicSceneSwitchTests : ShellTest
{
    private readonly List<string> _journal = new();
    private readonly SceneObjectManage _manager;
    private readonly LogicScene _start, _play;
    private readonly CountingAd _ad = new();

    /// <summary>
    /// Counts requests instead of showing anything, so a test can tell exactly which switches asked
    /// for an ad.
    /// </summary>
    private sealed class CountingAd : IInterstitialAd
    {
        public int Requests;
        public void ShowAd() => Requests++;
    }

    /// <summary>
    /// The play root is switched off first, so the launch state is start shown and play hidden. The
    /// scenes are assigned only after AddComponent has returned, and no frame is run here, so the
    /// manager cannot depend on having its scenes while it is being added. The start scene must
    /// stay first in the array: the tests expect it to be active at launch.
    /// </summary>
    public LogicSceneSwitchTests()
    {
        var app = new GameObject("App");
        _start = BuildScene(app, SceneObjectManage.StartSceneName, "S");
        _play = BuildScene(app, SceneObjectManage.PlaySceneName, "P");
        _play.gameObject.SetActive(false);
        _manager = app.AddComponent<SceneObjectManage>();
        _manager.LogicScenes = [_start, _play];
        _manager.Interstitial = _ad;
    }

    // Two managed objects, each with two probes, plus a probe on a child that is not listed.
    private LogicScene BuildScene(GameObject app, string name, string prefix)
    {
        // With prefix S this gives objects S1 and S2 with probes S1a, S1b, S2a and S2b. That
        // naming is what the expected journals spell out.
        var root = Child(app, name);
        var scene = root.AddComponent<LogicScene>();
        for (int i = 1; i <= 2; i++)
        {
            var obj = Child(root, $"{prefix}{i}");
            foreach (var suffix in new[] { "a", "b" })
            {
                var probe = obj.AddComponent<LifeCycleProbe>();
                probe.Journal = _journal;
                probe.Label = $"{prefix}{i}{suffix}";
            }
            // This probe shares the journal but sits on a child that is never put in
            // NeedManageObjects. The exact journal comparisons contain no nested label, so they
            // fail if notices start reaching down to children.
            var nested = Child(obj, "nested").AddComponent<LifeCycleProbe>();
            nested.Journal = _journal;
            nested.Label = $"{prefix}{i}-nested";
            scene.NeedManageObjects.Add(obj);
        }
        return scene;
    }

    [Fact]
    public void Launch_records_the_first_scene_without_notifying_anyone()
    {
        Assert.Same(_start, _manager.ActiveScene);
        Assert.Empty(_journal);
        Assert.Same(_manager, SceneObjectManage.Instance);
    }

    /// <summary>
    /// The order follows the LogicScenes array, not leaving first and entering second. On the way
    /// back the start scene therefore hears OnActive before the play scene hears OnDeactive.
    /// </summary>
    [Fact]
    public void Switching_notifies_in_array_order_in_both_directions()
    {
        _manager.SwitchScene("PlayScene");
        Assert.Equal(
            ["S1a.OnDeactive", "S1b.OnDeactive", "S2a.OnDeactive", "S2b.OnDeactive",
             "P1a.OnActive", "P1b.OnActive", "P2a.OnActive", "P2b.OnActive"], _journal);
        Assert.Same(_play, _manager.ActiveScene);
        Assert.False(_start.gameObject.activeSelf);
        Assert.True(_play.gameObject.activeSelf);

        // Emptied so that the next comparison holds the return switch alone.
        _journal.Clear();
        _manager.SwitchScene("StartScene");
        Assert.Equal(
            ["S1a.OnActive", "S1b.OnActive", "S2a.OnActive", "S2b.OnActive",
             "P1a.OnDeactive", "P1b.OnDeactive", "P2a.OnDeactive", "P2b.OnDeactive"], _journal);
        Assert.Same(_start, _manager.ActiveScene);
        Assert.True(_start.gameObject.activeSelf);
        Assert.False(_play.gameObject.activeSelf);
    }

    [Fact]
    public void The_root_is_shown_before_its_components_hear_and_hidden_after()
    {
        _manager.SwitchScene("PlayScene");
        var playProbes = _play.gameObject.GetComponentsInChildren<LifeCycleProbe>();
        // The start root is already hidden here, so its probes are found only with
        // includeInactive.
        var startProbes = _start.gameObject.GetComponentsInChildren<LifeCycleProbe>(includeInactive: true);
        // Expecting exactly one true means each probe was told once, while its root was shown. For
        // the play scene the root must come up before OnActive; for the start scene it must go
        // down after OnDeactive. Nested probes are left out because they are told nothing.
        Assert.All(playProbes.Where(p => !p.Label.Contains("nested")), p => Assert.Equal([true], p.ShownWhenTold));
        Assert.All(startProbes.Where(p => !p.Label.Contains("nested")), p => Assert.Equal([true], p.ShownWhenTold));
    }

    /// <summary>
    /// The start scene is active from launch, so both calls target the scene already shown. There
    /// is no early return: the start probes hear OnActive twice, and the hidden play scene hears
    /// OnDeactive twice.
    /// </summary>
    [Fact]
    public void Switching_to_the_active_scene_notifies_both_scenes_again()
    {
        _manager.SwitchScene("StartScene");
        _manager.SwitchScene("StartScene");
        Assert.Equal(2, _journal.Count(j => j == "S1a.OnActive"));
        Assert.Equal(2, _journal.Count(j => j == "P2b.OnDeactive"));
        Assert.Same(_start, _manager.ActiveScene);
    }

    /// <summary>
    /// The count follows the requested name, not a change of scene: the second StartScene call
    /// changes nothing on screen but still raises it to 2. A name that matches no scene leaves it
    /// there.
    /// </summary>
    [Fact]
    public void Every_switch_to_the_browsing_scene_asks_for_an_interstitial_and_only_that_one()
    {
        _manager.SwitchScene("PlayScene");
        Assert.Equal(0, _ad.Requests);
        _manager.SwitchScene("StartScene");
        _manager.SwitchScene("StartScene");
        Assert.Equal(2, _ad.Requests);
        _manager.SwitchScene("NoSuchScene");
        Assert.Equal(2, _ad.Requests);
    }

    [Fact]
    public void An_unknown_name_deactivates_every_scene_and_keeps_the_active_one()
    {
        _manager.SwitchScene("PlayScene");
        _journal.Clear();
        _manager.SwitchScene("playscene"); // ordinal: case matters
        Assert.Equal(
            ["S1a.OnDeactive", "S1b.OnDeactive", "S2a.OnDeactive", "S2b.OnDeactive",
             "P1a.OnDeactive", "P1b.OnDeactive", "P2a.OnDeactive", "P2b.OnDeactive"], _journal);
        // ActiveScene moves only when a name matches, so after an unknown name it can point to a
        // scene whose root is hidden.
        Assert.Same(_play, _manager.ActiveScene);
        Assert.False(_start.gameObject.activeSelf);
        Assert.False(_play.gameObject.activeSelf);
    }

    /// <summary>
    /// The third value is a zero-based index into NeedManageObjects, so 0 stands for object 1 and 1
    /// for object 2, as in 'S2' in the second row.
    /// </summary>
    public static TheoryData<string, string, int, bool, string> ThrowingComponents => new()
    {
        // switch to, the scene whose component throws, managed object, on activation, log line
        { "PlayScene", "PlayScene", 0, true, "PlayScene: LifeCycleProbe on 'P1' failed in OnActive" },
        { "PlayScene", "StartScene", 1, false, "StartScene: LifeCycleProbe on 'S2' failed in OnDeactive" },
        // Leaving the watching scene: a failing first component must not keep the reader and senders after it open.
        { "StartScene", "PlayScene", 0, false, "PlayScene: LifeCycleProbe on 'P1' failed in OnDeactive" },
    };

    [Theory]
    [MemberData(nameof(ThrowingComponents))]
    public void A_throwing_component_is_logged_by_name_and_skipped_and_the_switch_completes(
        string target, string failingScene, int managed, bool onActive, string logged)
    {
        // The app launches in the start scene, so the play scene has to be entered first for the
        // switch back to really leave it. The journal is cleared afterwards to drop that
        // preparation.
        if (target == "StartScene") _manager.SwitchScene("PlayScene");
        _journal.Clear();
        var scene = failingScene == "PlayScene" ? _play : _start;
        // Only the first probe on the object throws. The b probe beside it and the objects after
        // it must still be told.
        var probe = scene.NeedManageObjects[managed].GetComponents<LifeCycleProbe>()[0];
        if (onActive) probe.ThrowOnActive = true;
        else probe.ThrowOnDeactive = true;
        string? switched = null;
        _manager.Switched += name => switched = name;

        _manager.SwitchScene(target);

        string S(bool active) => active ? "OnActive" : "OnDeactive";
        bool toPlay = target == "PlayScene";
        // All eight entries are expected, including the one of the probe that throws, so a probe
        // writes to the journal before it throws. For the first row that is four S entries with
        // OnDeactive, then P1a to P2b with OnActive.
        Assert.Equal(
            new[] { "S1a", "S1b", "S2a", "S2b" }.Select(l => $"{l}.{S(!toPlay)}")
                .Concat(new[] { "P1a", "P1b", "P2a", "P2b" }.Select(l => $"{l}.{S(toPlay)}")), _journal);
        Assert.Equal(target, _manager.ActiveScene!.SceneName);
        // Switched must be raised with the target name even though a component failed on the way.
        Assert.Equal(target, switched);
        Assert.Equal(toPlay, _play.gameObject.activeSelf);
        Assert.Equal(!toPlay, _start.gameObject.activeSelf);
        // One failure gives one log line, and that same line must carry the scene, component type,
        // object and method.
        var line = Assert.Single(LogLinesWith("probe failed on purpose"));
        Assert.Contains(logged, line);
    }

    /// <summary>
    /// Only AutoRotation is replaced. Any fixed orientation, here LandscapeLeft, passes through a
    /// switch unchanged.
    /// </summary>
    [Fact]
    public void Auto_rotation_becomes_portrait_on_every_switch()
    {
        Screen.orientation = ScreenOrientation.AutoRotation;
        _manager.SwitchScene("PlayScene");
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);

        Screen.orientation = ScreenOrientation.LandscapeLeft; // a scene's own wish stays
        _manager.SwitchScene("StartScene");
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
    }

    [Fact]
    public void A_button_switch_calls_BeforeChange_shows_the_mask_and_appends_Scene()
    {
        var button = Child(_start.gameObject, "JoinBtn");
        var change = button.AddComponent<ChangeScene>();
        // The mask and Covered are siblings under one host. The mask starts hidden, and once it is
        // shown with UITop on it, Covered is expected to be switched off.
        var maskHost = Child(_start.gameObject, "MaskHost");
        var covered = Child(maskHost, "Covered");
        var mask = Child(maskHost, "Mask");
        mask.SetActive(false);
        mask.AddComponent<UITop>();
        change.LoadingSceneMask = mask;
        string? activeAtBeforeChange = null;
        // Reads ActiveScene inside the callback. Getting StartScene there proves the callback runs
        // before the switch and not after it.
        change.BeforeChange = () => activeAtBeforeChange = _manager.ActiveScene!.SceneName;

        // "Play" becomes "PlayScene", so buttons pass the name without its ending, while
        // SwitchScene takes the full name.
        change.ChangeSceneByName("Play");

        Assert.Equal("StartScene", activeAtBeforeChange);
        Assert.Same(_play, _manager.ActiveScene);
        // The mask lies under the start root, which is hidden by now. activeSelf reads the
        // object's own flag, so it still shows what the button did.
        Assert.True(mask.activeSelf);
        Assert.False(covered.activeSelf);
    }

    [Fact]
    public void A_button_switch_without_mask_or_callback_still_switches()
    {
        var change = Child(_start.gameObject, "Btn").AddComponent<ChangeScene>();
        change.ChangeSceneByName("Play");
        Assert.Same(_play, _manager.ActiveScene);
        Assert.Empty(Failures);
    }
}
