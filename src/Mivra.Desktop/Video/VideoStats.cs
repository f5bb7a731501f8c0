using System.Diagnostics;
using System.Globalization;
using Mivra.Engine;

namespace Mivra.Desktop.Video;

/// <summary>
/// Main-thread cost of showing video: the time each picture's upload to the GPU took and the time taking it from
/// the decoder took, the pictures dropped as late and how far the sound heard was from each picture shown.
/// With "--fps-log" a summary line goes to the log every 10 seconds while pictures arrive.
/// </summary>
internal static class VideoStats
{
    public static bool Enabled { get; set; }

    private static readonly List<double> Uploads = new();
    private static readonly List<double> Takes = new();
    private static readonly List<double> SoundAhead = new();
    private static int _dropped;
    private static double _latency = double.NaN;

    /// <summary>The sound device's latency as the sound library last reported it, in seconds.</summary>
    public static void RecordSoundLatency(double seconds) => _latency = seconds;
    private static long _windowStart = Stopwatch.GetTimestamp();

    /// <summary>Drawing thread (the main thread): one opaque picture went up in <paramref name="ticks"/>.</summary>
    public static void RecordUpload(long ticks)
    {
        if (Enabled) Uploads.Add(Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds);
    }

    /// <summary>A picture went on screen, <paramref name="dropped"/> late ones before it were passed over; <paramref name="soundAhead"/> is the sound heard minus the picture's time (null without sound).</summary>
    public static void RecordTake(long ticks, int dropped, double? soundAhead)
    {
        if (!Enabled) return;
        Takes.Add(Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds);
        _dropped += dropped;
        if (soundAhead is double ahead) SoundAhead.Add(ahead * 1000);
        if (Stopwatch.GetElapsedTime(_windowStart).TotalSeconds < 10) return;
        _windowStart = Stopwatch.GetTimestamp();
        var inv = CultureInfo.InvariantCulture;
        string sync = SoundAhead.Count == 0 ? "paced by the wall clock"
            : string.Create(inv, $"sound heard minus picture median {Percentile(SoundAhead, 0.5):F1} ms, p5 {Percentile(SoundAhead, 0.05):F1}, p95 {Percentile(SoundAhead, 0.95):F1} (device latency {_latency * 1000:F1} ms)");
        Log.Info(string.Create(inv,
            $"video: {Takes.Count} pictures in 10 s; upload median {Percentile(Uploads, 0.5):F2} ms, p95 {Percentile(Uploads, 0.95):F2} ms; taking them from the decoder median {Percentile(Takes, 0.5):F3} ms; {sync}; {_dropped} late pictures dropped"));
        Uploads.Clear();
        Takes.Clear();
        SoundAhead.Clear();
        _dropped = 0;
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
