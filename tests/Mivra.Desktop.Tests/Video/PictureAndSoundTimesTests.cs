using Mivra.App.Player;
using Mivra.Desktop.Video;
using Mivra.Platform;
using Mivra.Platform.Streams;

namespace Mivra.Desktop.Tests.Video;

/// <summary>
/// The times the decoder gives pictures and sound, on the stand-in's flash-and-beep stream played by the real
/// ffmpeg: the first white picture of each second and the first sample of its beep must carry the same time, or
/// the player, however well it paces, shows them apart.
/// </summary>
[Collection(Mivra.Desktop.Tests.Host.EngineCollection.Name)]
public sealed class PictureAndSoundTimesTests : IAsyncLifetime
{
    private StandInPlatform _platform = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync() => _platform = await StandInPlatform.StartAsync(
        new StandInOptions { StartDanmaku = false, StreamLinger = TimeSpan.FromMilliseconds(300), StreamPicture = StreamPicture.FlashAndBeep });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _platform.DisposeAsync();
    }

    [Fact]
    public async Task A_flash_and_its_beep_carry_the_same_time()
    {
        var url = await StandInStreams.UrlAsync(_platform, _http, r => !r.IsVertical);
        var ffmpeg = Mivra.Common.HostPrograms.Ffmpeg.Find();
        Assert.NotNull(ffmpeg);
        var pictures = new PictureQueue();
        using var audio = new AudioOutput();
        var events = new System.Collections.Concurrent.ConcurrentQueue<VideoEvent>();
        var session = new FfmpegSession(ffmpeg!, url, withAudio: true, events.Enqueue, pictures, audio);
        var flashes = new List<double>();
        var beeps = new List<double>();
        try
        {
            session.Start();
            bool lastBright = true; // the stream may open on a flash: only a dark-to-white change counts
            int quiet = 0;
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((flashes.Count < 3 || beeps.Count < 3) && DateTime.UtcNow < deadline)
            {
                Assert.DoesNotContain(events, e => e.Kind is VideoEventKind.Error or VideoEventKind.End);
                while (pictures.TryTake(1, out var p))
                {
                    // The middle pixel's red: black 0, white 255 (H.264's rounding aside).
                    int middle = ((p.Height / 2) * p.Width + p.Width / 2) * 4;
                    bool bright = p.Pixels[middle] > 128;
                    if (bright && !lastBright) flashes.Add(p.Time);
                    lastBright = bright;
                    pictures.Return(p.Pixels);
                }
                while (audio.TryTakeArrived(out var chunk, out double time))
                {
                    for (int i = 0; i < chunk.Length / 4; i++)
                    {
                        short left = BitConverter.ToInt16(chunk, i * 4);
                        if (Math.Abs((int)left) > 2000)
                        {
                            if (quiet > AudioOutput.SampleRate / 2) beeps.Add(time + i / (double)AudioOutput.SampleRate);
                            quiet = 0;
                        }
                        else quiet++;
                    }
                }
                await Task.Delay(10);
            }
        }
        finally
        {
            session.Stop();
        }
        Assert.True(flashes.Count >= 3 && beeps.Count >= 3, $"{flashes.Count} flashes and {beeps.Count} beeps in 30 s");
        foreach (var flash in flashes)
        {
            double nearest = beeps.MinBy(b => Math.Abs(b - flash));
            // One picture lasts 33 ms; the times agree far closer than that, or the pairing of times is off by one.
            Assert.True(Math.Abs(nearest - flash) < 0.005, $"the flash at {flash:F3} s and the beep at {nearest:F3} s");
        }
    }
}
