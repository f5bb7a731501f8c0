using System.Buffers.Binary;
using StbImageSharp;
using Xunit.Abstractions;

namespace Mivra.Desktop.Tests.Window;

/// <summary>
/// The real executable in a live room of the embedded stand-in: its test picture reaches the window through the
/// GPU upload, and its tone reaches the sound device. The sound device is OpenAL's file writer (configured through
/// ALSOFT_CONF), so the test hears what a speaker would be given, on a machine without one.
/// </summary>
public sealed class WatchingPictureAndSoundTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-watch-test-" + Guid.NewGuid().ToString("N"));

    private readonly ITestOutputHelper _output;

    public WatchingPictureAndSoundTests(ITestOutputHelper output)
    {
        _output = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_live_room_shows_its_test_picture_and_plays_its_tone()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"format":1,"ints":{"QAFirstTimeShow":0,"ChatPanelShown":0}}""");
        var wav = Path.Combine(_dir, "sound.wav");
        var conf = Path.Combine(_dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var shot = Path.Combine(_dir, "shot.png");

        var r = AppProcess.Run(["--room", "5", "--window-size", "1280x720", "--screenshot", shot, "--screenshot-after-video", "4", "--data-dir", data, "--fps-log"],
            needsDisplay: true, environment: new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null }, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("first video frame 1280x720", File.ReadAllText(Path.Combine(data, "mivra.log")));

        // The stand-in's picture is ffmpeg's colour-bar test pattern: its pure bars cover much of the window.
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        var bars = new Dictionary<string, int> { ["red"] = 0, ["green"] = 0, ["blue"] = 0, ["yellow"] = 0, ["cyan"] = 0 };
        for (int i = 0; i < img.Data.Length; i += 4)
        {
            int R = img.Data[i], G = img.Data[i + 1], B = img.Data[i + 2];
            bool hi(int v) => v > 200;
            bool lo(int v) => v < 50;
            if (hi(R) && lo(G) && lo(B)) bars["red"]++;
            else if (lo(R) && hi(G) && lo(B)) bars["green"]++;
            else if (lo(R) && lo(G) && hi(B)) bars["blue"]++;
            else if (hi(R) && hi(G) && lo(B)) bars["yellow"]++;
            else if (lo(R) && hi(G) && hi(B)) bars["cyan"]++;
        }
        int pixels = img.Width * img.Height;
        // Each bar shows, and together they fill a good part of the window (the panels, the moving parts of the
        // pattern and the danmaku cover the rest).
        var shares = string.Join(", ", bars.Select(b => $"{b.Key} {100.0 * b.Value / pixels:F1}%"));
        Assert.True(bars.Values.All(c => c > pixels / 200) && bars.Values.Sum() > pixels / 5, $"the video picture is not on screen: {shares}");

        // Room 5's tone is 495 Hz; the device got it at an audible level for most of the time it played (a frame
        // held up by a loaded machine may leave a gap). The screenshot comes 4 s after the first video frame however
        // late the stream came, and the sound is measured in 10 ms windows from its first audible one on.
        var (left, rate) = ReadLeftChannel(wav);
        int window = rate / 100, start = 0;
        while (start + window <= left.Length && Rms(left.AsSpan(start, window)) < 0.01) start += window;
        var played = left.AsSpan(Math.Min(start, left.Length));
        Assert.True(played.Length > rate, $"only {played.Length} samples of sound at {rate} Hz after {start} silent ones");
        int windows = 0, audible = 0;
        var halfPeriods = new List<int>();
        for (int at = 0; at + window <= played.Length; at += window)
        {
            var w = played.Slice(at, window);
            windows++;
            if (Rms(w) < 0.01) continue;
            audible++;
            // Samples between sign changes inside the window: a gap cuts a window's count but not these spans.
            int last = -1;
            for (int i = 1; i < w.Length; i++)
            {
                if ((w[i] < 0) == (w[i - 1] < 0)) continue;
                if (last >= 0) halfPeriods.Add(i - last);
                last = i;
            }
        }
        halfPeriods.Sort();
        double hz = halfPeriods.Count == 0 ? 0 : rate / (2.0 * halfPeriods[halfPeriods.Count / 2]);
        _output.WriteLine($"{left.Length / (double)rate:F2} s of sound, {start / (double)rate:F2} s silent first; {audible} of {windows} windows audible; {hz:F0} Hz");
        foreach (var line in File.ReadAllLines(Path.Combine(data, "mivra.log"))) if (line.Contains("frame times") || line.Contains("video")) _output.WriteLine(line);
        Assert.True(audible * 2 > windows, $"the sound is silent in {windows - audible} of {windows} windows of 10 ms");
        // Other rooms' tones are 55 Hz apart; the median half period is a whole number of samples.
        Assert.InRange(hz, 470, 520);
    }

    private static double Rms(ReadOnlySpan<float> w)
    {
        double sum = 0;
        foreach (var v in w) sum += v * v;
        return Math.Sqrt(sum / w.Length);
    }

    /// <summary>The first channel of a WAV file as floats in -1..1 (16-bit integer or 32-bit float samples), and its rate.</summary>
    private static (float[] Samples, int Rate) ReadLeftChannel(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 44 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8), "not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.AsSpan(at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24)); // extensible: the sub-format
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer that was not closed leaves the size unset: the data runs to the end.
                int length = size <= 0 || body + size > bytes.Length ? bytes.Length - body : size;
                int frame = channels * bits / 8;
                Assert.True(frame > 0, "no format before the data");
                var samples = new float[length / frame];
                for (int i = 0; i < samples.Length; i++)
                {
                    var s = bytes.AsSpan(body + i * frame);
                    samples[i] = (format, bits) switch
                    {
                        (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                        (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        _ => throw new InvalidDataException($"WAV format {format} with {bits} bits"),
                    };
                }
                return (samples, rate);
            }
            at = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
