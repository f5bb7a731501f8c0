/*
 * Drives the player through the assembled scenes, with its address requests going over loopback
 * HTTP and its decoder replaced by a fake that the test controls. A typical test calls Build,
 * enters a room with Watch, waits in AwaitAnswers for the address, then feeds a picture, an error
 * or a stream end to the decoder and runs frames so that the player can react. HTTP answers arrive
 * in real time, while retry waits and timeouts run on the clock that the test steps, which is why
 * AwaitAnswers both sleeps and steps, and Advance only steps. Settings, preferences, window size,
 * room id and the decoder factory are static, so they are set before they are needed and put back
 * afterwards.
 */
using System.Numerics;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Player;

/// <summary>
/// The player in the assembled scenes against the stand-in's legacy web host over loopback; only the decoder is a
/// stand-in (the real one is tested in the desktop project with ffmpeg).
/// </summary>
public sealed class MivraPlayerTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    /// <summary>
    /// Real time, not test time. It has to cover the longest retry wait that AwaitAnswers sits
    /// through: 8 s of test time is 240 frames of 1/30 s, a little over a second of real time at 5
    /// ms of sleep per frame.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly StandInPlatformFixture _standIn;
    /// <summary>
    /// The same instance serves every open within a test, so Opened and Closes add up over retries,
    /// pauses and scene changes.
    /// </summary>
    private readonly FakeVideoBackend _decoder = new();
    private SceneRefs _refs = null!;
    private MivraPlayer _player = null!;
    /// <summary>
    /// One entry per handled address answer, oldest first, false when the attempt failed.
    /// AwaitAnswers waits on its length.
    /// </summary>
    private readonly List<bool> _handled = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so these overrides are in place before the test
    /// body calls Build. Tests that do not resize calculate their sizes against the 1280 x 720 set
    /// here.
    /// </summary>
    public MivraPlayerTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        foreach (var (key, value) in standIn.Platform.Settings) AppSettings.Override(key, value);
        AppSettings.Override("DanmakuPort", "1"); // no danmaku server: the session's retries stay out of the way
        VideoBackends.Create = () => _decoder;
        Screen.SetSize(1280, 720);
    }

    /// <summary>
    /// The factory and the room id are static: left as they are, the next test would get this
    /// test's decoder and room.
    /// </summary>
    public override void Dispose()
    {
        VideoBackends.Create = null;
        RoomInfoManage.RoomId = 0;
        base.Dispose();
    }

    /// <summary>
    /// Throws when no live room matches, so a test stops at its choice of room and not later at a
    /// puzzling assertion. Rooms that are off the air are not in this list.
    /// </summary>
    private Platform.Data.Room Room(Func<Platform.Data.Room, bool> which) => _standIn.Platform.Data.LiveRooms.First(which);

    /// <summary>
    /// The subscription comes before the first frame, so that no answer can be handled uncounted.
    /// </summary>
    private void Build()
    {
        _refs = AppRoot.Build(new AppStartOptions());
        _player = MivraPlayer.Instance!;
        _player.AddressHandled += ok => _handled.Add(ok);
        Engine.Run(3);
    }

    /// <summary>Runs frames until the address answer was handled <paramref name="count"/> times.</summary>
    private void AwaitAnswers(int count)
    {
        // The limit is in real time because the answer comes over a socket, however fast the test
        // clock is stepped.
        var deadline = DateTime.UtcNow + Patience;
        while (_handled.Count < count && DateTime.UtcNow < deadline)
        {
            // Steps the player's own clock too, so a pending retry falls due inside this loop: a 1
            // s wait passes in about 30 rounds.
            Engine.Frame(1 / 30f);
            Thread.Sleep(5);
        }
        // The count is a total since Build, not the number of further answers: the second wait of
        // a test passes 2. Running out of time ends up here as well, and one answer too many fails
        // just like one too few.
        Assert.Equal(count, _handled.Count);
    }

    /// <summary>
    /// The room id goes in before the switch, because entering the scene is what makes the player
    /// ask for that room's address.
    /// </summary>
    private void Watch(int roomId)
    {
        RoomInfoManage.RoomId = roomId;
        _refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
    }

    /// <summary>
    /// Address requests and decoder starts are counted apart: pausing and resuming starts the
    /// decoder a second time with the address already held, while leaving the room and coming back
    /// costs a new request.
    /// </summary>
    [Fact]
    public void Joining_plays_the_default_stream_sized_to_fit_and_a_resumed_pause_asks_for_no_new_address()
    {
        Build();
        var room = Room(r => !r.IsVertical && r.Online >= 1000);
        Watch(room.Id);
        AwaitAnswers(1);

        var url = Assert.Single(_decoder.Opened);
        // The id is followed directly by .flv, with no quality suffix such as _900, which is what
        // marks the default stream. The signature and time change from run to run, so only their
        // shape is checked.
        Assert.Matches($@"/legacy/live/{room.Id}\.flv\?wsAuth=[0-9a-f]{{32}}&wsTime=\d+&ver=Mivra_h5_2017080201beta$", url);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);

        // The fake queues FirstFrame only when Update has uploaded the picture, so a second frame
        // gives the player the chance to read that event.
        _decoder.Picture(640, 480);
        Engine.Run(2);
        Assert.True(_player.playing);
        Assert.True(_player.img!.gameObject.activeSelf);
        Assert.Same(_decoder.Texture, _player.img.texture);
        var canvas = _refs.PlayCanvas;
        // The scale is the smaller of 1280/640 = 2 and 720/480 = 1.5, which gives 960 x 720 window
        // pixels. Dividing by the canvas scale turns them into layout units.
        Assert.Equal(new Vector2(960, 720) / canvas.scaleFactor, _player.img.transform.sizeDelta); // 4:3 inside 1280 x 720
        Assert.False(_player.notice!.gameObject.activeSelf);

        _player.SwitchState(false);
        Assert.False(_decoder.Running);
        _player.SwitchState(true);
        Assert.True(_decoder.Running);
        Assert.Equal(1, _player.AddressRequests);
        Assert.Equal([url, url], _decoder.Opened);

        // Leaving stops the decoder; coming back asks again.
        _refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Assert.False(_decoder.Running);
        Assert.True(_player.TotalWatchTime >= 0);
        Watch(room.Id);
        AwaitAnswers(2);
        Assert.Equal(2, _player.AddressRequests);
        Assert.Empty(Failures);
    }

    /// <summary>
    /// The host reports a new size before the canvases take it (full screen, leaving it, a dragged window edge):
    /// the picture is sized against the new window in every mode, full screen and mini alike.
    /// </summary>
    [Fact]
    public void With_the_chat_column_open_the_picture_fits_beside_it_and_its_right_half_is_the_volume()
    {
        // The preference is stored before Build, so the chat column is already wanted when the
        // play scene opens.
        PlayerPrefs.SetInt(Mivra.App.Chat.ChatPanel.ShownKey, 1);
        Build();
        Screen.SetSize(1920, 1080);
        Canvas.RefreshAll();
        Watch(Room(r => !r.IsVertical).Id);
        AwaitAnswers(1);
        _decoder.Picture(1280, 720);
        Engine.Run(3);
        var canvas = _refs.PlayCanvas;
        // Layout units times the canvas scale give window pixels, the unit in which PlayerGeometry
        // is asked below.
        var area = _player.img!.transform.parent!.rect.size * canvas.scaleFactor;
        // Requires the column to take more than 20 of the 1920 pixels; otherwise the fit below
        // would only repeat the full window case.
        Assert.True(area.X < 1900, $"the column takes nothing from the picture's area ({area})");
        // The area stands where the window size goes in other tests. Rounding it to whole pixels
        // can shift the result a little, hence the tolerance of 1.5 pixels.
        var want = PlayerGeometry.FullScreenSize((int)ResolutionType.Default, (int)MathF.Round(area.X), (int)MathF.Round(area.Y), 1280, 720)!.Value;
        var got = _player.img.transform.sizeDelta * canvas.scaleFactor;
        Assert.True(Vector2.Distance(want, got) < 1.5f, $"the picture is {got} in an area of {area}, not {want}");
        Assert.True(got.X <= area.X + 1, "the picture runs under the chat column");

        // A press on the picture's right half, left of the window's middle, is the volume, not the brightness.
        var gesture = _refs.PlayScene.gameObject.GetComponentInChildren<ScreenGesture>()!;
        var r = gesture.transform.worldRect;
        // The centre plus a fifth of the width lies at 70 % of the gesture area, well inside its
        // right half.
        float x = (r.center.X + r.width * 0.2f) * canvas.scaleFactor;
        // Without this the test could not tell the halves of the picture from the halves of the
        // window: a press right of both middles would be the volume either way.
        Assert.True(x < Screen.width / 2f, "the press is left of the window's middle");
        MyHelper.SetCurrentVolume(5);
        var es = EventSystem.current!;
        float y = Screen.height * 0.5f;
        es.PointerDown(0, new Vector2(x, y));
        // Window y runs down, so a falling y is a drag upwards. The 240 pixels are about 22 % of
        // the 1080 pixel height, more than one volume step, so a rise from 5 must show.
        for (int i = 1; i <= 8; i++)
        {
            es.PointerMove(0, new Vector2(x, y - i * 30));
            Engine.Frame(1 / 60f);
        }
        es.PointerUp(0, new Vector2(x, y - 240));
        Engine.Frame(1 / 60f);
        Assert.True(MyHelper.GetCurrentVolume() > 5, "the drag did not raise the volume");

        // Closed again, the picture takes the whole window back.
        _refs.PlayScene.gameObject.GetComponentInChildren<Mivra.App.Chat.ChatPanel>(includeInactive: true)!.SetShown(false);
        // The 1280 x 720 picture has the same 16:9 shape as the window, so without the column it
        // fills 1920 x 1080 exactly.
        Engine.Run(3);
        got = _player.img.transform.sizeDelta * canvas.scaleFactor;
        Assert.True(Vector2.Distance(new Vector2(1920, 1080), got) < 1.5f, $"the picture is {got} with the column closed");
        // The master volume is static and was changed by the drag, so it is put back to full.
        AppVolume.Master = 1f;
    }

    /// <summary>
    /// The expected sizes come from PlayerGeometry itself, so this does not check the formula but
    /// that the player applies it again after each change of window or mode, on the full surface
    /// and in the mini picture.
    /// </summary>
    [Fact]
    public void A_resized_window_leaves_the_picture_filling_it_in_every_sizing_mode()
    {
        Build();
        Watch(Room(r => !r.IsVertical).Id);
        AwaitAnswers(1);
        _decoder.Picture(1280, 720);
        Engine.Run(2);
        var canvas = _refs.PlayCanvas;
        // 1280 x 720 to full screen and back, a 4:3 window, a portrait one.
        (int W, int H)[] sizes = [(1920, 1080), (1280, 720), (800, 600), (600, 900), (1920, 1080)];
        // Each round ends at the size with which the next begins, so the first check of a new mode
        // meets a window that has kept its size.
        foreach (var mode in new[] { ResolutionType.Default, ResolutionType.Stretch, ResolutionType.Adapt })
        {
            _player.settingResolution((int)mode);
            foreach (var (w, h) in sizes)
            {
                // The order matters: the player hears of the new size while the canvas scale is
                // still the old one, and must still end up right after one frame with the
                // refreshed scale.
                Screen.SetSize(w, h);
                Canvas.RefreshAll(); // as the host does, after the size event
                Engine.Run(1);
                var want = PlayerGeometry.FullScreenSize((int)mode, w, h, 1280, 720)!.Value;
                var got = _player.img!.transform.sizeDelta * canvas.scaleFactor;
                Assert.True(Vector2.Distance(want, got) < 1f, $"{mode} at {w}x{h}: {got} instead of {want}");
            }
        }

        _refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        _player.LittlePlay();
        // The mini picture asks for an address of its own, so this is the second answer. The
        // reopened decoder then needs a new picture, as closing it drops any that was pending.
        AwaitAnswers(2);
        _decoder.Picture(1280, 720);
        Engine.Run(2);
        foreach (var (w, h) in sizes)
        {
            Screen.SetSize(w, h);
            Canvas.RefreshAll();
            Engine.Run(1);
            var want = PlayerGeometry.MiniSize(w, h, 1280, 720);
            // The mini picture lies in the start scene, so that scene's canvas gives the scale,
            // not the play scene's.
            var got = _player.littlePlayImg!.transform.sizeDelta * _refs.StartCanvas.scaleFactor;
            Assert.True(Vector2.Distance(want, got) < 1f, $"mini at {w}x{h}: {got} instead of {want}");
        }
        Assert.Empty(Failures);
    }

    [Fact]
    public void An_unfocused_window_keeps_a_playing_video_s_frame_rate_and_with_background_play_off_the_stream_pauses_until_focus_returns()
    {
        Build();
        Watch(Room(r => !r.IsVertical).Id);
        AwaitAnswers(1);
        _decoder.Picture(640, 480);
        Engine.Run(2);
        // The rate is read while the video plays in a focused window, so the test depends on no
        // fixed number. The next line makes sure it differs from the unfocused rate, or the
        // comparisons below would prove nothing.
        int rate = Application.targetFrameRate;
        Assert.True(rate > FPSManage.UnfocusedFrameRate);
        try
        {
            // Background play has not been switched off yet, so losing focus must leave both the
            // decoder and the rate alone.
            Application.isFocused = false;
            Engine.Run(3);
            Assert.Equal(rate, Application.targetFrameRate);
            Assert.True(_decoder.Running);

            // Paused by the viewer, nothing needs the rate; playing again while still unfocused brings it back.
            _player.SwitchState(false);
            Engine.Run(3);
            Assert.Equal(FPSManage.UnfocusedFrameRate, Application.targetFrameRate);
            _player.SwitchState(true);
            Engine.Run(3);
            Assert.Equal(rate, Application.targetFrameRate);
            Application.isFocused = true;
            Engine.Run(1);
            Assert.Equal(rate, Application.targetFrameRate);

            PlayerPrefs.SetInt(PlayerSetting.PlayInBackgroundKey, 0);
            Application.isFocused = false;
            Engine.Run(3);
            Assert.False(_decoder.Running);
            Assert.Equal(FPSManage.UnfocusedFrameRate, Application.targetFrameRate);
            Application.isFocused = true;
            Engine.Run(1);
            Assert.True(_decoder.Running);
            Assert.Equal(rate, Application.targetFrameRate);
            Assert.Equal(1, _player.AddressRequests); // the same address again
            // The three starts are the join, the resume after the viewer's pause and the return of
            // focus, all with the one address.
            Assert.Equal(3, _decoder.Opened.Count);
            Assert.Single(_decoder.Opened.Distinct());
        }
        finally
        {
            // The focus flag is static: a failed assertion would otherwise leave the tests that
            // follow running unfocused.
            Application.isFocused = true;
        }
        Assert.Empty(Failures);
    }

    /// <summary>
    /// Here focus is gone before the room is entered. Asking for an address has to keep the frame
    /// rate up although no video plays yet, and with background play off the address is fetched but
    /// the decoder waits for focus.
    /// </summary>
    [Fact]
    public void A_room_opened_in_an_unfocused_window_is_asked_for_at_the_scene_s_rate_and_with_background_play_off_opens_on_focus()
    {
        Build();
        try
        {
            Application.isFocused = false;
            Watch(Room(r => !r.IsVertical).Id);
            Engine.Run(2);
            Assert.True(Application.targetFrameRate > FPSManage.UnfocusedFrameRate, "the address request ran at one frame a second");
            AwaitAnswers(1);
            Assert.True(_decoder.Running);

            _refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
            Engine.Run(3);
            Assert.Equal(FPSManage.UnfocusedFrameRate, Application.targetFrameRate); // nothing plays: throttled

            PlayerPrefs.SetInt(PlayerSetting.PlayInBackgroundKey, 0);
            Watch(Room(r => !r.IsVertical).Id);
            AwaitAnswers(2);
            // The answer has been handled by now, so it is the missing focus that holds the
            // decoder back, not a missing address.
            Assert.False(_decoder.Running);
            Application.isFocused = true;
            Engine.Run(1);
            Assert.True(_decoder.Running);
            Assert.Equal(2, _decoder.Opened.Count);
        }
        finally
        {
            Application.isFocused = true;
        }
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_portrait_room_keeps_the_orientation_and_a_stored_quality_is_used()
    {
        Build();
        // Stored quality 0 leads to the _900 stream, while a room joined without a stored quality
        // gets an address with no suffix.
        PlayerPrefs.SetInt(PlayerSetting.FullScreenBitrateKey, 0);
        // Set before entering, because a landscape room would turn the window to LandscapeLeft; a
        // portrait room must leave it as it is.
        Screen.orientation = ScreenOrientation.Portrait;
        var room = Room(r => r.IsVertical && r.Online >= 1000);
        Watch(room.Id);
        AwaitAnswers(1);
        Assert.Contains($"/live/{room.Id}_900.flv?", Assert.Single(_decoder.Opened));
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
    }

    [Fact]
    public void Rooms_without_a_stream_and_decoder_errors_show_a_notice_over_the_picture()
    {
        Build();
        var offAir = _standIn.Platform.Data.Rooms.First(r => !r.IsLive);
        Watch(offAir.Id);
        AwaitAnswers(1);
        Assert.Empty(_decoder.Opened);
        Assert.True(_player.notice!.gameObject.activeSelf);
        Assert.StartsWith(MivraPlayer.NoticeNoStream, _player.notice.text);

        // Leaving first makes the next Watch a fresh join with its own request, which is why two
        // answers are awaited.
        _refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Watch(Room(r => !r.IsVertical).Id);
        AwaitAnswers(2);
        _decoder.Fail("Server returned 404 Not Found");
        Engine.Run(2);
        // The notice has two lines: "video playback error" with the decoder's reason, then
        // "reconnecting in 1 second". The error code goes to the log and not to the viewer.
        Assert.StartsWith("视频播放出错：Server returned 404 Not Found\n1 秒后重新连接", _player.notice.text);
        Assert.False(_player.playing);
        Assert.Single(LogLinesWith("video player error 3"));
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds for <paramref name="seconds"/> of the test clock.</summary>
    private void Advance(float seconds, float step = 0.1f)
    {
        // The small slack absorbs float rounding: a sum of 0.1 steps that ends just under the
        // target would otherwise run one frame too many. No real time is given to the network
        // here, so an answer has to be awaited with AwaitAnswers.
        for (float t = 0; t < seconds - 1e-4f; t += step) Engine.Frame(step);
    }

    [Fact]
    public void A_stream_that_gives_its_first_picture_and_ends_between_two_frames_is_lost_and_asked_for_again()
    {
        Build();
        Watch(Room(r => !r.IsVertical).Id);
        AwaitAnswers(1);
        // The decoder read a picture and the end of the stream before the frame that would show the picture: its
        // end is told first, the first picture after it.
        _decoder.Picture(1280, 720);
        // The queue now holds Resize and End. Update still uploads the waiting picture and puts
        // FirstFrame behind End, and that late event must not make the player take the dead stream
        // for a playing one.
        _decoder.End();
        Engine.Run(2);
        Assert.True(_player.StreamLost);
        Assert.NotNull(_player.SecondsToRetry);
        AwaitAnswers(2); // the next attempt is made: a new decoder
        Assert.Equal(2, _decoder.Opened.Count);
        _decoder.Picture(1280, 720);
        Engine.Run(2);
        Assert.False(_player.StreamLost);
        Assert.True(_player.playing);
    }

    [Fact]
    public void A_lost_stream_says_so_over_the_frozen_picture_and_is_asked_for_again_with_the_danmaku_back_off_until_it_is_back()
    {
        Build();
        var room = Room(r => !r.IsVertical);
        Watch(room.Id);
        AwaitAnswers(1);
        _decoder.Picture(1280, 720);
        Engine.Run(2);
        Assert.True(_player.playing);

        // The platform drops: its stream ends and its address host is gone.
        var host = AppSettings.Get("LegacyWebHost");
        // With nothing listening on loopback port 1 the connection is refused, so the attempts
        // fail fast. The real host is kept in a variable for the recovery below.
        AppSettings.Override("LegacyWebHost", "http://127.0.0.1:1/legacy");
        _decoder.End();
        Engine.Run(1);
        Assert.True(_player.StreamLost);
        Assert.Equal(MivraPlayer.NoticeLost + "\n1 秒后重新连接", _player.notice!.text);
        Assert.True(_player.notice.gameObject.activeSelf);
        Assert.True(_player.noticeShade!.activeSelf); // the notice reads over the frozen picture
        Assert.True(_player.img!.gameObject.activeSelf);

        // Each failed attempt waits twice as long as the one before: 1, 2, 4 s.
        foreach (var (answers, wait) in new[] { (2, 2.0), (3, 4.0), (4, 8.0) })
        {
            // Answer 1 was the join, so answer 2 is the first retry, made after 1 s, and its
            // failure sets the next wait to 2 s. The listed wait is thus the one still ahead, and
            // the 0.3 s of room covers frames that already count it down.
            AwaitAnswers(answers);
            Assert.False(_handled[^1]);
            Assert.InRange(_player.SecondsToRetry!.Value, wait - 0.3, wait);
            Assert.StartsWith(MivraPlayer.NoticeLost + "\n", _player.notice.text);
        }
        Assert.Single(_decoder.Opened); // no decoder started while there was no address

        // Back: the next attempt plays, the notice goes and the back-off starts over.
        AppSettings.Override("LegacyWebHost", host);
        // The wait ahead is 8 s of test time, which this loop steps through before the fifth
        // answer can come.
        AwaitAnswers(5);
        Assert.True(_handled[^1]);
        Assert.Equal(2, _decoder.Opened.Count);
        _decoder.Picture(1280, 720);
        Engine.Run(2);
        Assert.True(_player.playing);
        Assert.False(_player.StreamLost);
        Assert.Equal(0, _player.RetryAttempts);
        Assert.False(_player.notice.gameObject.activeSelf);
        Assert.False(_player.noticeShade.activeSelf);

        // Lost and paused: the attempts stop; playing again asks for the stream at once.
        _decoder.End();
        Engine.Run(1);
        _player.SwitchState(false);
        int before = _player.AddressRequests;
        // Five seconds is well past the 1 s first wait, so a countdown still running would have
        // sent a request by now.
        Advance(5);
        Assert.Equal(before, _player.AddressRequests);
        // Equality, not a prefix: while paused there must be no second line with a countdown.
        Assert.Equal(MivraPlayer.NoticeLost, _player.notice.text);
        _player.SwitchState(true);
        AwaitAnswers(6);
        Assert.Equal(3, _decoder.Opened.Count);
        _decoder.Picture(1280, 720);
        Engine.Run(2);
        Assert.True(_player.playing);

        // Lost again and the room left while it waits: nothing is asked for and no decoder runs.
        _decoder.Fail("Connection reset by peer");
        Engine.Run(1);
        // One attempt and not more: the recovery before this loss has reset the count.
        Assert.Equal(1, _player.RetryAttempts);
        _refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        int asked = _player.AddressRequests;
        Advance(5);
        Assert.Equal(asked, _player.AddressRequests);
        Assert.False(_decoder.Running);
        Assert.False(_player.StreamLost);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_stream_without_a_first_picture_in_ten_seconds_is_ended_said_unplayable_and_asked_for_again()
    {
        Build();
        Watch(Room(r => !r.IsVertical).Id);
        AwaitAnswers(1);
        Assert.True(_decoder.Running);
        // Stops half a second short of the limit. The 0.6 s further down then brings the total to
        // 10.1 s, past the limit but not past the 1 s retry wait, so the notice can be read before
        // the next attempt.
        Advance(MivraPlayer.FirstPictureSeconds - 0.5f);
        Assert.True(_decoder.Running);
        Assert.Equal(MivraPlayer.NoticeLoading, _player.notice!.text);

        // Opening may already have closed the decoder, so the count is compared with its value
        // just before the timeout.
        int closes = _decoder.Closes;
        Advance(0.6f);
        Assert.False(_decoder.Running); // the decoder is ended, not left reading
        Assert.Equal(closes + 1, _decoder.Closes);
        Assert.Equal(MivraPlayer.NoticeUnplayable + "\n1 秒后重新连接", _player.notice.text);
        Assert.Single(LogLinesWith("no first video picture within 10 s"));

        AwaitAnswers(2);
        Assert.Equal(2, _decoder.Opened.Count);
        Assert.True(_decoder.Running);
        _decoder.Picture(640, 360);
        Engine.Run(2);
        Assert.True(_player.playing);
        Assert.False(_player.notice.gameObject.activeSelf);
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_dead_address_host_says_so_and_is_asked_again_until_it_answers_then_the_stream_plays()
    {
        var live = AppSettings.Get("LegacyWebHost");
        AppSettings.Override("LegacyWebHost", "http://127.0.0.1:1/legacy");
        Build();
        Watch(5);
        AwaitAnswers(1);
        Assert.False(_handled[0]);
        Assert.Equal(MivraPlayer.NoticeAddressFailed + "\n1 秒后重新连接", _player.notice!.text);
        Assert.True(_player.StreamLost);

        // Steps past the first 1 s wait so that the retry goes out; AwaitAnswers then gives its
        // failure the real time to arrive.
        Advance(1.1f);                                 // still away: one more failed attempt, a longer wait
        AwaitAnswers(2);
        Assert.Equal(MivraPlayer.NoticeAddressFailed + "\n2 秒后重新连接", _player.notice!.text);

        AppSettings.Override("LegacyWebHost", live);  // the platform is back
        // The second wait is 2 s, so 2.1 s sends the third request, now to the restored host.
        Advance(2.1f);
        AwaitAnswers(3);
        Assert.True(_handled[2]);
        // The two failed attempts had no address, so only the third one has started the decoder.
        Assert.Single(_decoder.Opened);
        _decoder.Picture(640, 360);
        Engine.Run(2);
        Assert.True(_player.playing);
        Assert.False(_player.StreamLost);
        Assert.False(_player.notice.gameObject.activeSelf);
    }

    /// <summary>
    /// The preference is stored before Build. The room must then open in the paused state, so that
    /// the first press of the button means play; had the player merely not started, that press
    /// would pause it.
    /// </summary>
    [Fact]
    public void With_autoplay_off_a_room_opens_paused_saying_how_to_play_and_one_press_of_play_starts_the_stream()
    {
        PlayerPrefs.SetInt(OnOffSwitchSetting.DefaultPlayVideo, 0);
        Build();
        Watch(5);
        Engine.Run(5);
        Assert.Empty(_handled);                                   // no stream asked for
        Assert.True(_player.isPause);
        Assert.Equal(MivraPlayer.NoticeAutoPlayOff, _player.notice!.text);
        var pause = _refs.ControlOverlay.transform.Find("PauseBtn")!;
        Assert.Equal("▶", pause.GetComponentInChildren<Text>(includeInactive: true)!.text);

        pause.GetComponent<Button>()!.Press();                     // one press plays, not a pause first
        AwaitAnswers(1);
        Assert.Single(_decoder.Opened);
        Assert.False(_player.isPause);
        Assert.Equal("❚❚", pause.GetComponentInChildren<Text>(includeInactive: true)!.text);
        _decoder.Picture(640, 360);
        Engine.Run(2);
        Assert.True(_player.playing);
        Assert.True(_player.img!.gameObject.activeInHierarchy); // the picture shows on the full surface
        Assert.False(_player.notice.gameObject.activeSelf);
    }

    [Fact]
    public void Without_the_signing_key_the_address_is_not_asked_for_and_the_notice_names_the_settings()
    {
        AppSettings.Override(MivraPlayer.SignKeySetting, "");
        Build();
        Watch(5);
        Engine.Run(3);
        // Equality shows that no countdown line follows the message, in keeping with a stream that
        // is not treated as lost.
        Assert.Equal(MivraPlayer.NoticeAddressUnavailable, _player.notice!.text);
        Assert.False(_player.StreamLost); // a setting does not come back by asking again
    }

    [Theory]
    [InlineData("{\"error\":0,\"data\":{\"rtmp_url\":\"http")] // cut off
    [InlineData("<html>502 Bad Gateway</html>")]
    public async Task An_address_answer_that_is_no_JSON_says_the_address_could_not_be_had_not_that_the_room_is_off_the_air(string body)
    {
        await using var host = await Catalogue.ScriptedWebServer.StartAsync();
        // The path is the overridden host's /legacy plus the request for room 5, so it has to
        // match the id given to Watch below.
        host.MapText("/legacy/api/v1/room/5", body);
        AppSettings.Override("LegacyWebHost", host.Url("/legacy"));
        Build();
        Watch(5);
        AwaitAnswers(1);
        // Proves that the request reached the server, so the failure comes from the unreadable
        // body and not from a refused connection.
        Assert.Equal(1, host.Hits("/legacy/api/v1/room/5"));
        Assert.Empty(_decoder.Opened);
        Assert.Equal(MivraPlayer.NoticeAddressFailed + "\n1 秒后重新连接", _player.notice!.text);
        Assert.True(_player.StreamLost); // an error page passes too: asked again
    }

    [Fact]
    public void The_mini_picture_plays_the_middle_quality_at_its_default_place_and_is_put_back_after_a_drag_off_screen()
    {
        Build();
        Screen.orientation = ScreenOrientation.Portrait;
        // At this width the expected picture is 432 pixels wide, 80 % of 540, and 432 x 9 / 16 =
        // 243 high.
        Screen.SetSize(540, 960);
        var room = Room(r => !r.IsVertical && r.Online >= 1000);
        RoomInfoManage.RoomId = room.Id;
        _player.LittlePlay();
        AwaitAnswers(1);
        Assert.Contains($"/live/{room.Id}_900.flv?", Assert.Single(_decoder.Opened));
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation); // mini mode never turns the window

        _decoder.Picture(1280, 720);
        Engine.Run(2);
        var rt = _player.littlePlayImg!.transform;
        float scale = _refs.StartCanvas.scaleFactor;
        Assert.Equal(new Vector2(432, 243), rt.sizeDelta * scale);
        // 432 / -1.8 is -240 pixels. Measured from the right middle, where the picture is
        // anchored, its centre lies at x = 300 and it spans 84 to 516 of the 540 pixels.
        Assert.Equal(new Vector2(432 / -1.8f, 0), rt.anchoredPosition * scale);
        Assert.True(rt.gameObject.activeSelf);

        _player.CloseLittlePlay();
        Assert.False(_decoder.Running);
        // Moved while closed, far above the window. Opening the mini picture again must bring it
        // back to the default place once the new picture is in.
        rt.anchoredPosition = new Vector2(0, 2000);
        _player.LittlePlay();
        AwaitAnswers(2);
        _decoder.Picture(1280, 720);
        Engine.Run(2);
        Assert.Equal(new Vector2(432 / -1.8f, 0), rt.anchoredPosition * scale);
    }

    [Theory]
    [InlineData(5, -1)]
    [InlineData(2, 2)]
    public void Opening_the_panel_switches_on_the_stored_sizing_mode_and_a_value_outside_the_three_turns_none_on(int stored, int expectedOn)
    {
        // Stored before Build. The value 5 matches none of the three modes, so no toggle may be
        // on.
        PlayerPrefs.SetInt(MivraPlayer.ResolutionTypeKey, stored);
        Build();
        Watch(5);
        _refs.SettingsEntry.GetComponent<Button>()!.Press();
        Engine.Run(2);
        var sizing = _refs.PlayScene.gameObject.GetComponentInChildren<ResolutionTypeManage>()!;
        Assert.True(sizing.isInital);
        var toggles = sizing.GetComponentsInChildren<Toggle>().ToList();
        Assert.Equal(3, toggles.Count);
        // The toggles stand in the order of the mode numbers, so the index is the mode. FindIndex
        // gives -1 when none is on, the value expected for 5.
        Assert.Equal(expectedOn, toggles.FindIndex(t => t.isOn));
        // Setting up the toggles must not write back: the stored value, even 5, survives opening
        // the panel and changes only when a toggle is switched on, as below.
        Assert.Equal(stored, PlayerPrefs.GetInt(MivraPlayer.ResolutionTypeKey));
        if (expectedOn >= 0) Assert.Equal((ResolutionType)stored, _player.resolutionType);

        toggles[1].isOn = true; // stretch
        Assert.Equal(1, PlayerPrefs.GetInt(MivraPlayer.ResolutionTypeKey));
        Assert.Equal(2, PlayerSetting.GetBitrate(PlayerSetting.FullScreenBitrateKey, 2));
        Assert.Equal(0, PlayerSetting.GetBitrate(PlayerSetting.MiniBitrateKey, 0));
    }
}
