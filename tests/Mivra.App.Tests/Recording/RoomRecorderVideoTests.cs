using System.Diagnostics;
using Mivra.App.Recording;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.Platform;
using Mivra.SDK.Recording;

namespace Mivra.App.Tests.Recording;

/// <summary>
/// The record control records the watched stream too: the real ffmpeg copying the stand-in's stream over loopback
/// into a Matroska file beside the danmaku recording.
/// </summary>
public sealed class RoomRecorderVideoTests : Danmaku.LayoutTest
{
    private readonly StandInPlatform _platform = StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false }).GetAwaiter().GetResult();

    public RoomRecorderVideoTests() => RoomRecorder.StreamAddress = () => _platform.LiveStreamAddress(5);

    public override void Dispose()
    {
        RoomRecorder.Instance?.Stop();
        RoomRecorder.WaitForStops(TimeSpan.FromSeconds(10));
        RoomRecorder.StreamAddress = () => null;
        RoomRecorder.OpenVideo = (url, path, clock) => VideoRecorder.Start(url, path, clock);
        base.Dispose();
        SceneRefs.Current = null;
        _platform.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private RoomRecorder StartRecording()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        var recorder = RoomRecorder.Instance!;
        recorder.Toggle();
        Assert.True(recorder.Recording);
        return recorder;
    }

    private static void WaitWritten(VideoRecorder video, long ms)
    {
        var reached = new ManualResetEventSlim();
        video.Written += written => { if (written >= ms) reached.Set(); };
        video.Ended += _ => reached.Set();
        Assert.True(reached.Wait(TimeSpan.FromSeconds(30)), "no video was written");
        Assert.Null(video.End);
    }

    private static string Probe(string file)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_name:format=duration", "-of", "csv=p=0", file }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return string.Join(" ", output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim().TrimEnd(',')));
    }

    [Fact]
    public void The_record_control_records_the_stream_beside_the_danmaku_and_closes_it_when_stopped()
    {
        var recorder = StartRecording();
        var video = recorder.Video!;
        var path = recorder.Writer!.Path;
        Assert.Equal(RecordingNames.VideoBeside(path), video.Path);
        Assert.Contains("（含画面）", TipsManage.Instance!.Label);
        WaitWritten(video, 2000);
        recorder.Toggle();
        RoomRecorder.WaitForStops(TimeSpan.FromSeconds(10));
        Assert.Equal(VideoRecordingEnd.Stopped, video.End);

        var probed = Probe(video.Path);
        Assert.StartsWith("h264 aac ", probed);           // both streams, as they came
        Assert.InRange(double.Parse(probed.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture), 1.5, 30);
        using var r = RecordingReader.Open(path);
        Assert.Equal(Path.GetFileName(video.Path), r.Header.Video);
    }

    [Fact]
    public void A_stream_that_stops_ends_the_pictures_recording_with_a_notice_and_the_danmaku_go_on()
    {
        var recorder = StartRecording();
        var video = recorder.Video!;
        WaitWritten(video, 1000);
        _platform.Streams.Dispose();
        Assert.True(RunUntil(() => recorder.Video == null), "the stopped stream was not noticed");
        Assert.Contains(RoomRecorder.VideoStreamStopped, TipsManage.Instance!.Label);
        Assert.True(recorder.Recording);
        Assert.False(recorder.Writer!.AwaitingTimeBase);
        Assert.StartsWith("h264 aac", Probe(video.Path));
    }

    [Fact]
    public void A_picture_that_cannot_be_recorded_is_said_and_the_danmaku_are_recorded_alone()
    {
        RoomRecorder.OpenVideo = (_, _, _) => throw new IOException("ffmpeg cannot start");
        var recorder = StartRecording();
        Assert.Null(recorder.Video);
        Assert.Contains(RoomRecorder.VideoFailed + "ffmpeg cannot start", TipsManage.Instance!.Label);
        Assert.False(recorder.Writer!.AwaitingTimeBase); // its chats are not held for a video that never comes
    }
}
