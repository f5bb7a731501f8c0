using System.Numerics;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Player;

/// <summary>
/// The watching scene in the small window above other programs: its ways in (a card's menu, the controls' entry, the
/// command line), what it shows, the gestures on its picture, and the ways back to the full window.
/// </summary>
public sealed class PictureInPictureTests : OverlayTest, IClassFixture<StandInPlatformFixture>
{
    private readonly StandInPlatformFixture _standIn;
    private SceneRefs _refs = null!;

    public PictureInPictureTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        Screen.SetSize(1280, 720);
        WindowBrightness.Value = 1f;
    }

    public override void Dispose()
    {
        WindowBrightness.Value = 1f;
        base.Dispose();
    }

    private HeadlessWindowChrome Chrome => Assert.IsType<HeadlessWindowChrome>(WindowChrome.Current);

    private void Build(AppStartOptions? options = null)
    {
        _refs = AppRoot.Build(options ?? new AppStartOptions());
        Engine.Run(2);
    }

    private void Watch()
    {
        Build();
        RoomInfoManage.RoomId = 5;
        _refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(3);
    }

    private static PictureInPicture Pip => PictureInPicture.Instance!;

    private void Click(Vector2 at)
    {
        var es = EventSystem.current!;
        es.PointerDown(0, at);
        Engine.Frame(1 / 60f);
        es.PointerUp(0, at);
        Engine.Frame(1 / 60f);
    }

    private void DoubleClick(Vector2 at)
    {
        Click(at);
        Click(at);
    }

    /// <summary>The scene's children that draw and are shown, by name (the danmaku area draws only with danmaku on it).</summary>
    private List<string> ShownParts() =>
        Enumerable.Range(0, _refs.PlayScene.transform.childCount).Select(i => _refs.PlayScene.transform.GetChild(i).gameObject)
            .Where(g => g.activeSelf && (g == _refs.DanmakuArea || g.GetComponentInChildren<Graphic>(includeInactive: true) != null)).Select(g => g.name).ToList();

    [Fact]
    public void A_cards_menu_opens_the_room_small_with_only_its_picture_and_danmaku_and_the_button_gives_the_scene_back()
    {
        Build();
        var card = new GameObject("Card").AddComponent<RoomItemUI>();
        card.Initial("", "5", ["12", "主播", "房间"]);
        var menu = card.ShowMenu(new Vector2(100, 100))!;
        var entry = menu.Entries.Single(b => b.GetComponentInChildren<Text>(includeInactive: true)!.text == RoomItemUI.MenuPictureInPicture);
        entry.Press();
        Engine.Run(2);

        Assert.True(_refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        Assert.Equal(5, RoomInfoManage.RoomId);
        Assert.True(Chrome.PictureInPicture);
        Assert.Equal(["VideoSurface", "DanmakuArea", "PictureNotice", "PictureInPictureBack"], ShownParts());
        Assert.True(Mivra.App.Sending.SendersManage.Instance!.gameObject.activeInHierarchy, "the senders run on behind the small picture");

        // The button shows only while the pointer is over the window.
        Chrome.PointerInWindow = false;
        Engine.Run(1);
        Assert.False(Pip.BackButton!.gameObject.activeSelf);
        Chrome.PointerInWindow = true;
        Engine.Run(1);
        Assert.True(Pip.BackButton.gameObject.activeSelf);

        // Its press at the end of a drag moved the window only; a plain press goes back.
        Chrome.WindowDragged = true;
        Pip.BackButton.Press();
        Assert.True(PictureInPicture.IsActive);
        Chrome.WindowDragged = false;
        Pip.BackButton.Press();
        Engine.Run(1);
        Assert.False(Chrome.PictureInPicture);
        Assert.Contains("ControlOverlay", ShownParts());
        Assert.DoesNotContain("PictureInPictureBack", ShownParts());
        Assert.Equal(["pip", "pip-left"], Chrome.Calls.Where(c => c.StartsWith("pip", StringComparison.Ordinal)));
        Assert.Empty(Failures);
    }

    [Fact]
    public void On_the_small_picture_a_drag_changes_no_level_the_mouse_brings_no_controls_and_a_double_click_goes_back()
    {
        Watch();
        _refs.ControlOverlay.Find("PictureInPictureEntry")!.GetComponent<Button>()!.Press();
        Engine.Run(1);
        Assert.True(Chrome.PictureInPicture);
        var es = EventSystem.current!;
        es.mouseHovers = true;

        // A press held and moved on the left half (brightness in the full window) is the window's drag here.
        es.PointerDown(0, new Vector2(300, 400));
        Engine.Frame(1 / 60f);
        for (int i = 1; i <= 10; i++) { es.PointerMove(0, new Vector2(300, 400 + 20 * i)); Engine.Frame(1 / 60f); }
        es.PointerUp(0, new Vector2(300, 600));
        Engine.Frame(1 / 60f);
        Assert.Equal(1f, WindowBrightness.Value);
        Engine.RunFor(1f);
        Assert.False(_refs.ControlOverlay.activeSelf, "the mouse brought the controls back");

        // The release that ended a window drag is no click: with it, a double click stays small.
        Chrome.WindowDragged = true;
        DoubleClick(new Vector2(640, 360));
        Assert.True(Chrome.PictureInPicture);
        Chrome.WindowDragged = false;
        Engine.RunFor(1f);
        DoubleClick(new Vector2(640, 360));
        Assert.False(Chrome.PictureInPicture);
        Assert.False(Chrome.FullScreen, "a double click on the small picture is no full screen");
        Assert.Empty(Failures);
    }

    [Fact]
    public void Leaving_the_room_or_the_full_screen_key_end_the_small_window()
    {
        Watch();
        var tips = _refs.Tips;
        TipsManage.ShowTipsMsgStatic("一条提示", 30);
        Engine.Run(1);
        Assert.Contains("一条提示", tips.Label);
        Pip.Enter();
        Input.SetKeyState(KeyCode.F11, true);
        Engine.Frame(1 / 60f);
        Input.SetKeyState(KeyCode.F11, false);
        Engine.Frame(1 / 60f);
        Assert.False(Chrome.PictureInPicture);
        Assert.False(Chrome.FullScreen); // back to the window it replaced, not over the display
        Assert.True(tips.gameObject.activeSelf);
        Assert.DoesNotContain("一条提示", tips.Label); // the notice went with the small window, not back stale after it

        Pip.Enter();
        Assert.True(Chrome.PictureInPicture);
        _refs.BackButton.GetComponent<ChangeScene>()!.ChangeSceneByName("Start");
        Engine.Run(2);
        Assert.False(Chrome.PictureInPicture);
        Assert.False(PictureInPicture.IsActive);

        // Without a current room a card's way in opens nothing.
        RoomInfoManage.RoomId = 0;
        Pip.Enter();
        Assert.False(Chrome.PictureInPicture);
        Assert.True(_refs.SceneManager.IsActive(SceneObjectManage.StartSceneName));
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_room_on_the_command_line_opens_small()
    {
        Build(new AppStartOptions { PipRoomId = 5 });
        Assert.True(RunUntil(() => Chrome.PictureInPicture, seconds: 15), "the room never opened small");
        Assert.True(_refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        Assert.Equal(_standIn.Platform.Data.Room(5)!.Title, RoomInfoManage.RoomEntity!.room_name);

        // A room the open API does not know opens nothing, small or not.
        Chrome.Calls.Clear();
        Pip.Leave();
        _refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        var lookup = PictureInPictureBuilder.OpenAtStart(_refs.SceneManager, 987654321);
        Assert.True(RunUntil(() => lookup.IsCompleted && Toasts.Last?.Text == RoomLookup.NotFoundMessage, seconds: 15));
        Engine.Run(3);
        Assert.DoesNotContain("pip", Chrome.Calls);
        Assert.True(_refs.SceneManager.IsActive(SceneObjectManage.StartSceneName));
    }
}
