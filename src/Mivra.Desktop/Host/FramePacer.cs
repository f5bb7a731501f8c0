using System.Diagnostics;

namespace Mivra.Desktop.Host;

/// <summary>
/// Holds each frame to the app's target frame rate by sleeping until the frame's start time is due; with a way to
/// wait on the window's input, it sleeps there instead and lets a frame start at once when input arrives, the next
/// one a whole period later. It never spins: a frame may start up to about a millisecond late, and the schedule
/// makes up for that on the next frame. A target of -1 runs as fast as the machine allows. A scene with nothing to
/// do may also ask for an idle wait: the next frame then starts no sooner than that many seconds from now, unless
/// input ends the wait first.
/// </summary>
internal sealed class FramePacer
{
    private readonly Func<double> _now;
    private double _nextFrame;

    /// <param name="clock">Seconds from any start (tests give their own); by default a stopwatch started now.</param>
    public FramePacer(Func<double>? clock = null)
    {
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _now = clock;
    }

    /// <summary>
    /// Waits for the next frame's turn and returns the time now in seconds. <paramref name="waitForInput"/> sleeps up
    /// to the given milliseconds (the flag is true on the frame's first call) and answers whether input arrived.
    /// <paramref name="idleSeconds"/> above zero holds the next frame back that long from now at least (the frame
    /// after it keeps the target's period).
    /// </summary>
    public double Wait(int targetFrameRate, Func<int, bool, bool>? waitForInput = null, double idleSeconds = 0)
    {
        double now = Now;
        if (targetFrameRate <= 0 && idleSeconds <= 0)
        {
            _nextFrame = now;
            return now;
        }
        double period = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        // After a long stall start afresh instead of rushing frames to catch up.
        if (now - _nextFrame > period) _nextFrame = now;
        if (idleSeconds > 0) _nextFrame = Math.Max(_nextFrame, now + idleSeconds);
        for (bool first = true; _nextFrame > now; first = false, now = Now)
        {
            int ms = (int)Math.Ceiling((_nextFrame - now) * 1000);
            if (waitForInput == null) Thread.Sleep(ms);
            else if (waitForInput(ms, first))
            {
                _nextFrame = Now;
                break;
            }
        }
        _nextFrame += period;
        return Now;
    }

    public double Now => _now();
}
