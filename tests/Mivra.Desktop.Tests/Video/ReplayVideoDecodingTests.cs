using System.Diagnostics;
using Mivra.App.Player;
using Mivra.Common;
using Mivra.Desktop.Video;

namespace Mivra.Desktop.Tests.Video;

/// <summary>
/// The real decoder playing a recorded Matroska file from a replay address: it starts where the address says, and
/// a file that is not a video is an error, not a crash. The file is made by ffmpeg as the recorder makes one: H.264
/// and AAC copied into Matroska.
/// </summary>
[Collection(Mivra.Desktop.Tests.Host.EngineCollection.Name)]
public sealed class ReplayVideoDecodingTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly string _dir = Directory.CreateTempSubdirectory("mivra-replay-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Four seconds: red for two, then blue, with a tone.</summary>
    private string RedThenBlue()
    {
        var file = Path.Combine(_dir, "red-blue.mkv");
        var info = new ProcessStartInfo(HostPrograms.Ffmpeg.Find()!) { RedirectStandardError = true };
        foreach (var a in new[]
                 {
                     "-v", "error", "-f", "lavfi", "-i", "color=c=red:s=160x120:r=25:d=2", "-f", "lavfi", "-i", "color=c=blue:s=160x120:r=25:d=2",
                     "-f", "lavfi", "-i", "sine=f=440:d=4", "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]", "-map", "2:a",
                     "-c:v", "libx264", "-preset", "ultrafast", "-g", "25", "-pix_fmt", "yuv420p", "-c:a", "aac", file,
                 })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, error);
        return file;
    }

    private static List<VideoEvent> Drive(IVideoBackend backend, Func<List<VideoEvent>, bool> until)
    {
        var seen = new List<VideoEvent>();
        var deadline = DateTime.UtcNow + Patience;
        while (!until(seen) && DateTime.UtcNow < deadline)
        {
            backend.Update();
            while (backend.TryGetEvent(out var e)) seen.Add(e);
            Thread.Sleep(5);
        }
        return seen;
    }

    /// <summary>The first picture's colour: (red, green, blue) of its middle pixel.</summary>
    private static (int R, int G, int B) FirstPicture(string address)
    {
        using var backend = new FfmpegVideoBackend();
        backend.Open(address);
        var events = Drive(backend, s => s.Any(e => e.Kind is VideoEventKind.FirstFrame or VideoEventKind.Error));
        Assert.Contains(events, e => e.Kind == VideoEventKind.FirstFrame);
        var t = backend.Texture!;
        int i = (t.height / 2 * t.width + t.width / 2) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    [Theory]
    [InlineData(0.0, 1.0, true, true)]
    [InlineData(3.0, 1.0, true, false)]     // sought past the change: blue from the first picture
    [InlineData(2.5, 2.0, false, false)]    // at 2×, pictures only
    public void A_replay_address_starts_the_recorded_video_where_it_says(double start, double rate, bool sound, bool red)
    {
        var (r, _, b) = FirstPicture(ReplayVideoAddress.Format(RedThenBlue(), start, rate, sound));
        Assert.True(red ? r > 200 && b < 60 : b > 200 && r < 60, $"the first picture is ({r}, {b}) red/blue at {start} s");
    }

    [Fact]
    public void A_recorded_video_plays_to_its_end_and_a_file_that_is_no_video_is_an_error()
    {
        using var backend = new FfmpegVideoBackend();
        backend.Open(ReplayVideoAddress.Format(RedThenBlue(), 3.5, 4, sound: false));
        var events = Drive(backend, s => s.Any(e => e.Kind is VideoEventKind.End or VideoEventKind.Error));
        Assert.Contains(events, e => e.Kind == VideoEventKind.End);

        var broken = Path.Combine(_dir, "broken.mkv");
        File.WriteAllBytes(broken, [0x1A, 0x45, 0xDF, 0xA3, 1, 2, 3, 4, 5, 6, 7, 8]);
        backend.Open(ReplayVideoAddress.Format(broken, 0, 1, sound: true));
        events = Drive(backend, s => s.Any(e => e.Kind is VideoEventKind.End or VideoEventKind.Error));
        Assert.Contains(events, e => e.Kind == VideoEventKind.Error && e.Reason.Length > 0);
        backend.Close();
    }
}
