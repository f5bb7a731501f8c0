using System.Diagnostics;
using System.Globalization;
using Mivra.Engine;

namespace Mivra.Desktop.Video;

/// <summary>
/// Main-thread cost of showing video: the time each picture's upload to the GPU took and the time taking it from
/// the decoder took. With "--fps-log" a summary line goes to the log every 10 seconds while pictures arrive.
/// </summary>
internal static class VideoStats
{
    public static bool Enabled { get; set; }

    private static readonly List<double> Uploads = new();
    private static readonly List<double> Takes = new();
    private static long _windowStart = Stopwatch.GetTimestamp();

    /// <summary>Drawing thread (the main thread): one opaque picture went up in <paramref name="ticks"/>.</summary>
    public static void RecordUpload(long ticks)
    {
        if (Enabled) Uploads.Add(Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds);
    }

    public static void RecordTake(long ticks)
    {
        if (!Enabled) return;
        Takes.Add(Stopwatch.GetElapsedTime(0, ticks).TotalMilliseconds);
        if (Stopwatch.GetElapsedTime(_windowStart).TotalSeconds < 10) return;
        _windowStart = Stopwatch.GetTimestamp();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"video: {Takes.Count} pictures in 10 s; upload median {Percentile(Uploads, 0.5):F2} ms, p95 {Percentile(Uploads, 0.95):F2} ms; taking them from the decoder median {Percentile(Takes, 0.5):F3} ms"));
        Uploads.Clear();
        Takes.Clear();
    }

    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
