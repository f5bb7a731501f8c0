using System.Diagnostics;

namespace Mivra.Desktop.Host;

/// <summary>
/// Holds each frame to the app's target frame rate by sleeping until the frame's start time is due
/// (a short spin covers the sleep's coarseness). A target of -1 runs as fast as the machine allows.
/// </summary>
internal sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _nextFrame;

    /// <summary>Waits for the next frame's turn and returns the time now in seconds.</summary>
    public double Wait(int targetFrameRate)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (targetFrameRate <= 0)
        {
            _nextFrame = now;
            return now;
        }
        double period = 1.0 / targetFrameRate;
        // After a long stall start afresh instead of rushing frames to catch up.
        if (now - _nextFrame > period) _nextFrame = now;
        double wait = _nextFrame - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (_clock.Elapsed.TotalSeconds < _nextFrame) Thread.SpinWait(64);
        _nextFrame += period;
        return _clock.Elapsed.TotalSeconds;
    }

    public double Now => _clock.Elapsed.TotalSeconds;
}
