using System.Globalization;

namespace Mivra.Desktop.Host;

/// <summary>Frame durations collected over a window of time, summarised as frames per second, median and 95th percentile.</summary>
public sealed class FrameTimeStats
{
    private readonly List<double> _frames = new(256);
    private double _elapsed;

    public int Count => _frames.Count;
    public double Elapsed => _elapsed;

    public void Add(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) return;
        _frames.Add(seconds);
        _elapsed += seconds;
    }

    public void Clear()
    {
        _frames.Clear();
        _elapsed = 0;
    }

    public readonly record struct Summary(int Frames, double Fps, double MedianMs, double P95Ms)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Fps:F1} fps, median {MedianMs:F2} ms, p95 {P95Ms:F2} ms ({Frames} frames)");
    }

    /// <summary>Fps is frames divided by the time they took; percentiles use the nearest-rank method.</summary>
    public Summary Summarize()
    {
        if (_frames.Count == 0) return new Summary(0, 0, 0, 0);
        var sorted = _frames.ToArray();
        Array.Sort(sorted);
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        int rank = (int)Math.Ceiling(0.95 * sorted.Length) - 1;
        double p95 = sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
        double fps = _elapsed > 0 ? _frames.Count / _elapsed : 0;
        return new Summary(_frames.Count, fps, median * 1000, p95 * 1000);
    }
}
