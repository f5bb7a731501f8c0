using System.Diagnostics;

namespace Mivra.Desktop.Video;

/// <summary>
/// How long a frame takes from its update (where the picture to show is chosen) to the screen, and how far apart
/// frames come: a picture chosen now is seen that much later and stays until the next frame, so the picture to
/// choose is the one due half a frame after that (<see cref="Lead"/>). Both are smoothed over the last frames.
/// </summary>
internal static class FramePresentation
{
    private const double Smoothing = 0.1;
    /// <summary>Beyond these a frame is an outlier (a stall, a window being mapped) and is left out.</summary>
    private const double MaxDelay = 0.1, MaxInterval = 0.1;

    private static long _updateStarted;
    private static double _delay = 0.005, _interval = 1.0 / 60;

    /// <summary>Seconds from choosing a picture to the middle of the time it is on screen.</summary>
    public static double Lead => Volatile.Read(ref _delay) + Volatile.Read(ref _interval) / 2;

    /// <summary>The host's frame update begins.</summary>
    public static void UpdateStarted()
    {
        long now = Stopwatch.GetTimestamp();
        if (_updateStarted != 0)
        {
            double interval = Stopwatch.GetElapsedTime(_updateStarted, now).TotalSeconds;
            if (interval < MaxInterval) _interval += (interval - _interval) * Smoothing;
        }
        _updateStarted = now;
    }

    /// <summary>The frame begun by the last <see cref="UpdateStarted"/> was drawn and handed to the screen.</summary>
    public static void Presented()
    {
        if (_updateStarted == 0) return;
        double delay = Stopwatch.GetElapsedTime(_updateStarted).TotalSeconds;
        if (delay < MaxDelay) _delay += (delay - _delay) * Smoothing;
    }

    internal static void Reset()
    {
        _updateStarted = 0;
        _delay = 0.005;
        _interval = 1.0 / 60;
    }
}
