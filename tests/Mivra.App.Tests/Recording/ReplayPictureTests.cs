/*
 * Checks how a recorded video is found, opened, stopped and given up as a replay's clock moves.
 * Some tests turn a ReplayVideoAddress into text and back, some drive a ReplayPicture by hand
 * through Follow and Advance, and others build the whole app with Open and step it with
 * Engine.Frame. The constructor swaps the static ReplayPlayer.PictureSurface for a factory that
 * keeps its newest surface in _surface, so that has to happen before Open builds the app. Tests
 * then raise the surface's events themselves, in place of a decoder, and read back the addresses
 * it was asked to play. Dispose puts the real factory back for later tests.
 */
using Mivra.App.Player;
using Mivra.App.Recording;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Recording;

namespace Mivra.App.Tests.Recording;

/// <summary>A replay's recorded picture kept in step with its clock, found beside its recording or said missing.</summary>
public sealed class ReplayPictureTests : Danmaku.LayoutTest
{
    /// <summary>Records what the replay asks of the picture; a test says when a first picture or an end comes.</summary>
    private sealed class FakeSurface : IReplayPictureSurface
    {
        /// <summary>
        /// Addresses in the order they were asked for, so [^1] is the one now wanted and the count
        /// shows how often the picture was opened.
        /// </summary>
        public readonly List<string> Played = [];
        /// <summary>
        /// One entry per Stop call: false keeps the last picture on screen, true gives the area
        /// back.
        /// </summary>
        public readonly List<bool> Stopped = [];
        public bool Disposed;
        public event Action? FirstFrame;
        public event Action<string?>? Ended;
        public void Play(string address) => Played.Add(address);
        public void Stop(bool hide) => Stopped.Add(hide);
        public void Dispose() => Disposed = true;
        public void ShowFirstFrame() => FirstFrame?.Invoke();
        public void End(string? reason) => Ended?.Invoke(reason);
    }

    /// <summary>
    /// Stays null until the replay asks the factory for a surface, which lets a test prove that no
    /// picture was even tried.
    /// </summary>
    private FakeSurface? _surface;

    public ReplayPictureTests() => ReplayPlayer.PictureSurface = () => _surface = new FakeSurface();

    public override void Dispose()
    {
        // The replay is ended while the app still stands; the static factory, scene and pause
        // state are then reset, because they would outlive this test.
        ReplayPlayer.Instance?.End();
        ReplayPlayer.PictureSurface = () => MivraPlayer.Instance is { } p ? new PlayerPictureSurface(p) : null;
        base.Dispose();
        SceneRefs.Current = null;
        PauseTarget.Clear();
    }

    [Theory]
    [InlineData("/rec/a b&c=d.mkv", 12.5, 2.0, false)]
    [InlineData("/rec/room5.mkv", 0, 1.0, true)]
    [InlineData("/rec/100%.mkv", 3600.25, 0.5, false)]
    public void A_replay_address_carries_the_file_start_rate_and_sound_and_reads_back(string file, double start, double rate, bool sound)
    {
        // The file names hold "&", "=" and "%", which also have a meaning inside the address, so
        // the round trip holds only if Format escapes them and Parse undoes it.
        var address = ReplayVideoAddress.Format(file, start, rate, sound);
        Assert.Equal((file, start, rate, sound), ReplayVideoAddress.Parse(address));
        Assert.Equal(sound, ReplayVideoAddress.WithSound(address));
        // The expected numbers are written with a point whatever the machine's culture, as in
        // 3600.25; a comma would not match the arguments.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The start comes before "-i" because ffmpeg applies such options to the input that
        // follows them. The "file:" prefix keeps a name from being read as another protocol.
        Assert.Equal(["-ss", start.ToString("0.###", inv), "-readrate", rate.ToString("0.###", inv), "-i", "file:" + file], ReplayVideoAddress.InputArguments(address));
    }

    [Theory]
    [InlineData("http://127.0.0.1:1/live/5.flv?wsAuth=x&wsTime=1")]   // a live address passes unchanged
    [InlineData("mivra-replay:start=1&rate=1&sound=1")]                 // no file
    [InlineData("mivra-replay:start=1&rate=1&sound=1&file=rel.mkv")]    // a relative file
    [InlineData("mivra-replay:start=-4&rate=1&sound=1&file=%2Fa.mkv")]   // a time before the start
    [InlineData("mivra-replay:start=1&rate=100&sound=1&file=%2Fa.mkv")]  // a rate no one plays at
    [InlineData("mivra-replay:start=1&loop=1&file=%2Fa.mkv")]            // an unknown part
    public void Anything_but_a_whole_replay_address_is_opened_as_given(string url)
    {
        // Parse rejects the address as a whole: one bad, missing or unknown part gives null, not a
        // partly filled result.
        Assert.Null(ReplayVideoAddress.Parse(url));
        Assert.Equal(["-i", url], ReplayVideoAddress.InputArguments(url));
        // An address that is not a replay's counts as having sound, so live streams are not muted.
        Assert.True(ReplayVideoAddress.WithSound(url));
    }

    [Fact]
    public void The_picture_opens_at_the_clock_with_sound_only_at_one_times_and_the_clock_waits_for_its_first_picture()
    {
        var surface = new FakeSurface();
        using var picture = new ReplayPicture("/rec/r.mkv", surface);
        // The clock is in milliseconds and the address in seconds: 12,500 becomes a start of 12.5.
        picture.Follow(12_500, 2, paused: false);
        Assert.Equal(("/rec/r.mkv", 12.5, 2.0, false), ReplayVideoAddress.Parse(surface.Played[^1]));
        Assert.Equal(0, picture.Advance(0.5));          // waiting for the picture
        surface.ShowFirstFrame();
        // Advance is given the frame's seconds and returns how many of them the clock may move: 0
        // while it waits, the full step once a picture has shown.
        Assert.Equal(0.5, picture.Advance(0.5));

        picture.Follow(13_000, 1, paused: true);        // paused: stopped, the last picture kept
        Assert.Equal([false], surface.Stopped);
        Assert.Single(surface.Played);
        // A paused picture does not hold the time back itself; stopping the clock is left to the
        // replay source.
        Assert.Equal(0.25, picture.Advance(0.25));

        picture.Follow(13_000, 1, paused: false);       // resumed at 1×: with its sound
        Assert.Equal(("/rec/r.mkv", 13.0, 1.0, true), ReplayVideoAddress.Parse(surface.Played[^1]));
        // Reopening starts a new wait. This step brings it to 0.1 s short of MaxHold, so the clock
        // still gets nothing.
        Assert.Equal(0, picture.Advance(ReplayPicture.MaxHold - 0.1));
        // The wait is now 0.1 s past MaxHold, and the whole 0.2 s step is let through, not just
        // the part beyond the limit.
        Assert.Equal(0.2, picture.Advance(0.2));        // no picture came in time: the danmaku go on
        Assert.False(picture.Holding);

        // The reason tells the two endings apart: null means the video was played out, text means
        // it failed.
        surface.End(null);                              // the video ran out first (a cut recording): no failure
        Assert.True(picture.RanOut);
        Assert.Null(picture.Failure);
    }

    [Fact]
    public void A_video_that_cannot_be_decoded_fails_once_and_the_picture_is_asked_for_no_more()
    {
        var surface = new FakeSurface();
        var failures = new List<string>();
        var picture = new ReplayPicture("/rec/r.mkv", surface);
        picture.Failed += failures.Add;
        picture.Follow(0, 1, paused: false);
        surface.End("Invalid data found when processing input");
        // A second end after a failure must raise nothing more, or the viewer would be told twice.
        surface.End("again");
        Assert.Equal(["Invalid data found when processing input"], failures);
        Assert.Equal([true], surface.Stopped);          // the picture area is given back
        Assert.Equal(1.0, picture.Advance(1.0));
        // After a failure Follow no longer calls Play, so the count stays at the one address from
        // the first call.
        picture.Follow(5000, 1, paused: false);
        Assert.Single(surface.Played);
        picture.Dispose();
        Assert.True(surface.Disposed);
    }

    /// <summary>A recording of chats at the given milliseconds, its header naming <paramref name="video"/>.</summary>
    private string Recording(string? video, params long[] times)
    {
        // A random part in the name keeps several recordings made by one test from overwriting
        // each other.
        var path = Path.Combine(DataDir, "rec-" + Guid.NewGuid().ToString("N")[..8] + RecordingFormat.Extension);
        long now = 0;
        // The writer reads the time through the lambda, so setting now before each Write decides
        // that chat's timestamp. The using closes the file before the caller gets to read it.
        using var w = new RecordingWriter(path, 5, () => now, video);
        foreach (var t in times)
        {
            now = t;
            var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
            m.SetValue("txt", "at " + t);
            w.Write(m);
        }
        return path;
    }

    /// <summary>A file that starts as Matroska does (the replay's own check; the fake surface decodes nothing).</summary>
    private static void MatroskaBeside(string recording) =>
        File.WriteAllBytes(RecordingNames.VideoBeside(recording), [0x1A, 0x45, 0xDF, 0xA3, 0x9F, 0x42, 0x86, 0x81, 0x01]);

    private ReplayPlayer Open(string recording)
    {
        AppRoot.Build(new AppStartOptions { ReplayFile = recording });
        // Frames of zero length let the file open on its own thread without moving the replay, so
        // tests start from position 0.
        Assert.True(RunUntil(() => ReplayPlayer.Instance?.Source != null, dt: 0), "the replay did not open");
        return ReplayPlayer.Instance!;
    }

    [Fact]
    public void A_replay_with_its_video_beside_follows_the_clock_through_pause_speed_and_seek()
    {
        var recording = Recording(null, 0, 2000, 8000); // an older recording: no "video" in its header, found by its stem
        MatroskaBeside(recording);
        var replay = Open(recording);
        Assert.NotNull(replay.Picture);
        Assert.Equal("", ReplayPlayer.ReplayingNotice);  // the picture area says nothing over the picture
        Engine.Frame(1f / 60f);
        var surface = _surface!;
        Assert.Equal(0.0, ReplayVideoAddress.Parse(surface.Played.Single())!.Value.Start);
        // Half a second of frames passes with no first picture, and the position must not move.
        for (int i = 0; i < 30; i++) Engine.Frame(1f / 60f);
        Assert.Equal(0, replay.Source!.PositionMs);      // held until the first picture shows
        surface.ShowFirstFrame();
        // Sixty frames make about 1,000 ms; the range leaves room for rounding and for a frame or
        // two.
        for (int i = 0; i < 60; i++) Engine.Frame(1f / 60f);
        Assert.InRange(replay.Source.PositionMs, 950, 1050);

        replay.TogglePause();
        // No frame is run between the control and the check: pause, speed and seek reach the
        // surface within the call itself.
        Assert.Equal([false], surface.Stopped);
        replay.TogglePause();
        var resumed = ReplayVideoAddress.Parse(surface.Played[^1])!.Value;
        // The video reopens where the clock stands, not where it was first opened, so chats and
        // picture stay together.
        Assert.Equal(replay.Source.PositionMs / 1000, resumed.Start, 3);
        Assert.True(resumed.Sound);

        replay.NextSpeed();                               // 2×: the sound is left out
        Assert.Equal((2.0, false), (ReplayVideoAddress.Parse(surface.Played[^1])!.Value.Rate, ReplayVideoAddress.Parse(surface.Played[^1])!.Value.Sound));

        // SeekTo takes a fraction of the length, so the length has to be known first: 0.5 of 8,000
        // ms is the 4.0 s start expected below.
        Assert.True(RunUntil(() => replay.Source.DurationMs != null), "the length was not read");
        replay.SeekTo(0.5f);
        Assert.Equal(4.0, ReplayVideoAddress.Parse(surface.Played[^1])!.Value.Start, 3);

        replay.End();
        Assert.True(surface.Disposed);
        Assert.Empty(Failures);
    }

    [Fact]
    public void In_the_watching_scenes_player_the_picture_follows_the_replay_and_the_rails_pause_is_the_replays()
    {
        var decoder = new Player.FakeVideoBackend();
        VideoBackends.Create = () => decoder;
        // Undoes the constructor's swap for this test, so the picture goes through the real player
        // and only the decoder beneath it is replaced.
        ReplayPlayer.PictureSurface = () => MivraPlayer.Instance is { } p ? new PlayerPictureSurface(p) : null;
        try
        {
            var recording = Recording(null, 0, 3000, 9000);
            MatroskaBeside(recording);
            var replay = Open(recording);
            Engine.Frame(1f / 60f);
            Assert.Equal(0.0, ReplayVideoAddress.Parse(decoder.Opened.Single())!.Value.Start);
            for (int i = 0; i < 20; i++) Engine.Frame(1f / 60f);
            Assert.Equal(0, replay.Source!.PositionMs);  // no picture yet: the clock waits
            decoder.Picture(64, 48);
            // 61 frames are about 1,017 ms, still inside the range below.
            for (int i = 0; i < 61; i++) Engine.Frame(1f / 60f);
            Assert.InRange(replay.Source.PositionMs, 950, 1050);
            Assert.True(decoder.Running);

            var player = MivraPlayer.Instance!;
            // The player's own switch has to pause the replay too; otherwise the chats would run
            // on over a still picture.
            player.SwitchState(false);                 // the rail's pause button
            Assert.True(replay.Source.Paused);
            Assert.True(player.isPause);
            Assert.False(decoder.Running);
            player.SwitchState(true);
            Assert.False(replay.Source.Paused);
            // Resuming opens the video a second time, at the position where the clock was paused.
            Assert.Equal(replay.Source.PositionMs / 1000, ReplayVideoAddress.Parse(decoder.Opened[^1])!.Value.Start, 3);

            decoder.Fail("Invalid data found when processing input");
            Engine.Frame(1f / 60f);
            Assert.Equal(ReplayPlayer.VideoFailedNotice + "Invalid data found when processing input" + ReplayPlayer.DanmakuOnlyNotice, Toasts.Last?.Text);
            Assert.Contains(LogTexts(), t => t.Contains("cannot play: Invalid data", StringComparison.Ordinal));
            // The two openings are the first one and the resume; a third would mean the failure
            // had set off another attempt.
            Assert.Equal(2, decoder.Opened.Count);     // no live stream is asked for instead
        }
        finally
        {
            VideoBackends.Create = null;
        }
    }

    [Fact]
    public void A_video_that_runs_on_past_the_last_chat_makes_the_replay_as_long_as_it_is()
    {
        var recording = Recording(null, 0, 500);
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { RedirectStandardError = true };
        // Makes a real gray video of 4 s at 10 frames a second, 3.5 s longer than the last chat at
        // 500 ms. This needs ffmpeg on the machine's path.
        foreach (var a in new[] { "-v", "error", "-f", "lavfi", "-i", "color=c=gray:s=64x48:r=10:d=4", "-c:v", "libx264", "-preset", "ultrafast", RecordingNames.VideoBeside(recording) })
            info.ArgumentList.Add(a);
        using (var ffmpeg = System.Diagnostics.Process.Start(info)!) ffmpeg.WaitForExit();
        var replay = Open(recording);
        // The length may be unknown or shorter at first, and a null compares as false here, so the
        // wait goes on until the video's length has been counted in.
        Assert.True(RunUntil(() => replay.Source!.DurationMs >= 3900), $"the length stayed {replay.Source!.DurationMs}");
        Assert.InRange(replay.Source.DurationMs!.Value, 3900, 4100);
        Assert.Equal(4.0, ReplayPicture.ProbeLengthMs(RecordingNames.VideoBeside(recording))!.Value / 1000.0, 1);
    }

    [Fact]
    public void The_recordings_list_says_which_recordings_have_their_picture_and_lists_no_video_on_its_own()
    {
        var folder = Directory.CreateTempSubdirectory("mivra-list-").FullName;
        try
        {
            var with = Path.Combine(folder, "room5-a" + RecordingFormat.Extension);
            var without = Path.Combine(folder, "room5-b" + RecordingFormat.Extension);
            // Opened and closed at once, a recording without chats is enough to be listed.
            new RecordingWriter(with, 5, () => 0).Dispose();
            new RecordingWriter(without, 5, () => 0).Dispose();
            MatroskaBeside(with);
            // Sorting by name fixes which entry is first, whatever order List returns.
            var listed = RecordingFile.List(folder).OrderBy(f => f.Name, StringComparer.Ordinal).ToList();
            Assert.Equal(["room5-a" + RecordingFormat.Extension, "room5-b" + RecordingFormat.Extension], listed.Select(f => f.Name));
            // The size shown adds the video to the recording: 9 is the number of bytes
            // MatroskaBeside writes.
            Assert.StartsWith("room5-a  ·  含画面  ·  " + RecordingFile.SizeText(listed[0].Bytes + 9) + "  ·  ", listed[0].Caption);
            Assert.StartsWith("room5-b  ·  " + RecordingFile.SizeText(listed[1].Bytes) + "  ·  ", listed[1].Caption);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_video_named_in_the_header_but_missing_is_said_and_the_replay_is_danmaku_only()
    {
        var recording = Recording("gone.mkv", 0, 500);
        var replay = Open(recording);
        Assert.Null(replay.Picture);
        // The factory was never called: a missing file is noticed before a surface is made.
        Assert.Null(_surface);
        Assert.Contains("找不到录制的画面文件 gone.mkv" + ReplayPlayer.DanmakuOnlyNotice, Toasts.Last?.Text);
        Assert.Contains("没有画面", ReplayPlayer.ReplayingNotice);
    }

    [Fact]
    public void A_damaged_video_beside_is_said_and_one_that_fails_to_decode_falls_back_to_danmaku_only()
    {
        var damaged = Recording(null, 0, 500);
        File.WriteAllText(RecordingNames.VideoBeside(damaged), "not a video at all");
        var replay = Open(damaged);
        Assert.Null(replay.Picture);
        Assert.Contains("录制的画面文件已损坏", Toasts.Last?.Text);

        var undecodable = Recording(null, 0, 500);
        MatroskaBeside(undecodable);                      // starts right, breaks later: the decoder finds out
        replay.Play(undecodable);
        // Waits for the new path and not just for a source, since the damaged recording's source
        // is already there.
        Assert.True(RunUntil(() => replay.Source?.Path == undecodable, dt: 0));
        Engine.Frame(1f / 60f);
        _surface!.End("Invalid data found when processing input");
        Assert.Equal(ReplayPlayer.VideoFailedNotice + "Invalid data found when processing input" + ReplayPlayer.DanmakuOnlyNotice, Toasts.Last?.Text);
        Assert.Contains("没有画面", ReplayPlayer.ReplayingNotice);
        // The picture object remains after the failure, but it lets the full step through.
        Assert.Equal(1.0, replay.Picture!.Advance(1.0));  // the danmaku no longer wait for a picture
    }
}
