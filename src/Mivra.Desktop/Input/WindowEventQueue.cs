using System.Runtime.InteropServices;
using Mivra.Engine;

namespace Mivra.Desktop.Input;

/// <summary>
/// Every input event of the window in the order it happened, kept from the moment the window library queues it
/// until the frame takes it. Reading the mouse's state once a frame loses a press and release that both fall
/// between two frames (a trackpad tap, a quick click while the frame rate is throttled); the queue loses none.
/// </summary>
internal sealed class WindowEventQueue : IDisposable
{
    private readonly Sdl.EventFilter _watch; // held here so the library's pointer to it stays valid
    private readonly List<WindowEvent> _events = new();
    private readonly byte[] _record = new byte[SdlEventReader.EventSize];
    private bool _disposed;
    private int _prompt; // waiting events other than moves: they end a frame's wait
    private bool _othersQueued; // the library's queue holds events only its own loop takes, until the next frame

    private WindowEventQueue()
    {
        _watch = OnQueued;
        Sdl.AddEventWatch(_watch, IntPtr.Zero);
    }

    /// <summary>Starts watching the window library's events, or returns null where it cannot be reached.</summary>
    public static WindowEventQueue? TryStart()
    {
        try
        {
            return Sdl.IsAvailable ? new WindowEventQueue() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"window events cannot be watched ({e.Message}); the mouse is read once a frame");
            return null;
        }
    }

    /// <summary>Events waiting for the next frame.</summary>
    public int Count { get { lock (_events) return _events.Count; } }

    /// <summary>Moves the waiting events, oldest first, into <paramref name="into"/>.</summary>
    public void TakeAll(List<WindowEvent> into)
    {
        lock (_events)
        {
            into.AddRange(_events);
            _events.Clear();
            _prompt = 0;
        }
    }

    /// <summary>Whether a press, release, key, text, wheel turn or focus change is waiting (a move alone is not).</summary>
    public bool PromptWaiting { get { lock (_events) return _prompt > 0; } }

    /// <summary>
    /// Sleeps up to <paramref name="milliseconds"/> on the window system's connection, and returns true as soon as
    /// a press, key, text, wheel turn or focus change arrives, so the first input after idling is handled at once.
    /// The library's own loop empties its queue before each frame; an event it alone takes (a move, a window event)
    /// stays queued until then, so after one of those the rest of the wait sleeps in short steps, reading the
    /// connection between them.
    /// </summary>
    public bool WaitForInput(int milliseconds, bool frameStart)
    {
        if (frameStart) _othersQueued = false;
        if (PromptWaiting) return true;
        if (milliseconds <= 0) return false;
        if (!_othersQueued)
        {
            if (Sdl.WaitEventTimeout(IntPtr.Zero, milliseconds) == 0) return PromptWaiting;
            if (PromptWaiting) return true;
            _othersQueued = true;
            return false;
        }
        Thread.Sleep(Math.Min(milliseconds, OtherEventsPollMs));
        Sdl.PumpEvents();
        return PromptWaiting;
    }

    private const int OtherEventsPollMs = 4;

    // Runs inside the library, on the thread that queues the event: it must not throw.
    private int OnQueued(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            lock (_events)
            {
                if (_disposed || sdlEvent == IntPtr.Zero) return 1;
                Marshal.Copy(sdlEvent, _record, 0, _record.Length);
                if (!SdlEventReader.TryRead(_record, out var e)) return 1;
                // Movement between two other events needs only its last position.
                if (e.Kind == WindowEventKind.PointerMove && _events.Count > 0 && _events[^1].Kind == WindowEventKind.PointerMove)
                    _events[^1] = e;
                else _events.Add(e);
                if (e.Kind != WindowEventKind.PointerMove) _prompt++;
            }
        }
        catch (Exception e)
        {
            Log.Exception("reading a window event", e);
        }
        return 1;
    }

    public void Dispose()
    {
        lock (_events)
        {
            if (_disposed) return;
            _disposed = true;
            _events.Clear();
        }
        Sdl.DelEventWatch(_watch, IntPtr.Zero);
    }
}
