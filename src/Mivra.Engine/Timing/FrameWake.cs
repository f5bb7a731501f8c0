namespace Mivra.Engine;

/// <summary>
/// What lets the host sleep between frames while nothing on screen changes, and what ends such a sleep. A host that
/// drew nothing for a few frames may wait for input for up to <see cref="IdleSeconds"/> before the next frame, unless
/// something needs a steady frame rate (<see cref="KeepSteady"/>: a video being decoded, whose pictures are due on the
/// sound's clock) or a tween plays; the wait also ends when a component's own timer is due (<see cref="Within"/>, a
/// routine's seconds-wait) or another thread hands the main thread work (<see cref="Request"/>, which the dispatcher
/// calls for every action posted from elsewhere, and every queue a worker fills when it stops being empty:
/// <see cref="WakingQueue{T}"/>, or the SDK's rings through their <c>Filled</c> hook).
/// <para>
/// A request costs one interlocked exchange while the host is awake: only a request that finds the host about to
/// sleep or asleep (<see cref="BeginSleep"/> … <see cref="EndSleep"/>) calls the <see cref="Waker"/>, which may be a
/// system call. The host announces its sleep before it checks for requests, and a request is recorded before it
/// checks for a sleep (both full fences), so either the host sees the request and does not sleep, or the request
/// sees the sleep and wakes it.
/// </para>
/// </summary>
public static class FrameWake
{
    /// <summary>The longest sleep between two frames of an idle scene (its polled work is seen within it).</summary>
    public const double IdleSeconds = 0.1;

    private static readonly object Gate = new();
    private static readonly List<Func<bool>> Steady = new();
    private static Action? s_waker;
    private static int s_requested;
    private static int s_sleeping;
    private static long s_wakes;
    private static double s_within = double.PositiveInfinity;

    /// <summary>Ends the host's sleep before the next frame (set by the host; called on any thread, must be thread-safe).</summary>
    public static Action? Waker
    {
        get { lock (Gate) return s_waker; }
        set { lock (Gate) s_waker = value; }
    }

    /// <summary>Any thread: the main thread has work; the next frame starts now rather than after an idle sleep.</summary>
    public static void Request()
    {
        if (Interlocked.Exchange(ref s_requested, 1) == 1) return; // one wake per sleep is enough
        if (Volatile.Read(ref s_sleeping) == 0) return; // awake: the host sees the request before it sleeps
        Interlocked.Increment(ref s_wakes);
        Waker?.Invoke();
    }

    /// <summary>Host: whether a wake was requested since the last call (and forgets it).</summary>
    public static bool TakeRequest() => Interlocked.Exchange(ref s_requested, 0) == 1;

    /// <summary>
    /// Host, before an idle sleep: from now on a request calls the <see cref="Waker"/>. False when a request came
    /// since the last <see cref="TakeRequest"/> (work is waiting: the host does not sleep; it still calls
    /// <see cref="EndSleep"/>).
    /// </summary>
    public static bool BeginSleep()
    {
        Interlocked.Exchange(ref s_sleeping, 1);
        return Volatile.Read(ref s_requested) == 0;
    }

    /// <summary>Host, after the sleep: requests go back to costing no wake.</summary>
    public static void EndSleep() => Volatile.Write(ref s_sleeping, 0);

    /// <summary>How many requests called the <see cref="Waker"/> (each ended, or prevented, an idle sleep).</summary>
    public static long WakeCount => Interlocked.Read(ref s_wakes);

    /// <summary>
    /// Main thread: a component has timed work in <paramref name="seconds"/> (a countdown kept in its Update); the
    /// next frame comes no later. Holds for the sleep after this frame only, so a countdown says it every frame.
    /// </summary>
    public static void Within(double seconds)
    {
        if (seconds < s_within) s_within = Math.Max(0, seconds);
    }

    /// <summary>Host, once a frame: the soonest timed work announced through <see cref="Within"/> during it (and forgets it).</summary>
    public static double TakeWithin()
    {
        double s = s_within;
        s_within = double.PositiveInfinity;
        return s;
    }

    /// <summary>
    /// Keeps frames coming at the scene's rate while <paramref name="needed"/> answers true (asked on the main thread
    /// before each sleep); disposing the result ends it.
    /// </summary>
    public static IDisposable KeepSteady(Func<bool> needed)
    {
        ArgumentNullException.ThrowIfNull(needed);
        lock (Gate) Steady.Add(needed);
        return new Holder(needed);
    }

    /// <summary>Main thread: whether anything holds the frame rate steady (a hold or a tween playing).</summary>
    public static bool SteadyWanted
    {
        get
        {
            if (DOTween.PlayingCount > 0) return true;
            lock (Gate)
            {
                foreach (var f in Steady)
                    if (f()) return true;
            }
            return false;
        }
    }

    private sealed class Holder(Func<bool> needed) : IDisposable
    {
        private Func<bool>? _needed = needed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _needed, null) is { } f)
                lock (Gate) Steady.Remove(f);
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Steady.Clear();
            s_waker = null;
        }
        s_requested = 0;
        s_sleeping = 0;
        s_wakes = 0;
        s_within = double.PositiveInfinity;
    }
}
