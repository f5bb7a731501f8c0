namespace Mivra.Desktop.Video;

/// <summary>
/// Decides, once a frame, which of the decoded pictures waiting belongs on screen now. The master clock is the sound:
/// the time of the sound the user hears at this moment (what the sound device has queued and its latency taken
/// off). A picture is shown when that time reaches its own; of several that are due only the newest is shown and
/// the older ones, late, are dropped; one that is early waits. Without sound (a stream without it, no sound device,
/// the sound not started yet or run dry) the wall clock runs on from where the sound was, or from the first picture.
/// Pure and driven by the times passed in, so every case can be stepped in a test.
/// </summary>
internal sealed class PicturePacer
{
    /// <summary>
    /// A picture further than this ahead of the clock is on another time line (a stream whose times jumped):
    /// holding it would freeze the picture, so it is shown and the wall clock starts again from it.
    /// </summary>
    public const double Jump = 1.0;

    /// <summary>
    /// Paced by the wall clock, a picture this late means the stream stalled and came back behind the clock: the
    /// clock starts again from it instead of dropping every picture that follows.
    /// </summary>
    public const double WallResyncLate = 0.25;

    private bool _anchored;
    private double _anchorTime, _anchorWall;

    /// <summary>What paced the last decision (for the log and the tests).</summary>
    public bool PacedBySound { get; private set; }

    /// <summary>A new playback (a new stream, resuming after a pause, a reconnect): nothing carries over.</summary>
    public void Reset()
    {
        _anchored = false;
        PacedBySound = false;
    }

    /// <summary>
    /// How many of the <paramref name="waiting"/> pictures (their times in seconds, oldest first) to take now: the
    /// last one taken is shown, the ones before it are dropped; 0 leaves the picture on screen as it is.
    /// <paramref name="soundNow"/> is the time of the sound heard when the frame being made is seen, null when no
    /// sound plays; <paramref name="wallNow"/> is a monotonic clock in seconds, at the same moment.
    /// </summary>
    public int Take(ReadOnlySpan<double> waiting, double? soundNow, double wallNow)
    {
        double clock;
        if (soundNow is double sound)
        {
            // The wall clock follows the sound, so a sound that runs dry hands over without a jump.
            Anchor(sound, wallNow);
            PacedBySound = true;
            clock = sound;
        }
        else
        {
            PacedBySound = false;
            if (waiting.IsEmpty) return 0;
            if (!_anchored) Anchor(waiting[0], wallNow);
            clock = _anchorTime + (wallNow - _anchorWall);
        }
        if (waiting.IsEmpty) return 0;

        int due = -1;
        for (int i = 0; i < waiting.Length; i++)
            if (waiting[i] <= clock) due = i;
        if (due < 0)
        {
            if (waiting[0] - clock <= Jump) return 0; // early: it waits
            if (!PacedBySound) Anchor(waiting[0], wallNow);
            return 1;
        }
        if (!PacedBySound && clock - waiting[due] > WallResyncLate) Anchor(waiting[due], wallNow);
        return due + 1;
    }

    private void Anchor(double time, double wall)
    {
        _anchored = true;
        _anchorTime = time;
        _anchorWall = wall;
    }
}
