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
    /// a press, key, text, wheel turn, focus change or a wake (<see cref="Wake"/>) arrives, so the first input after
    /// idling is handled at once; with <paramref name="movesToo"/> (a scene asleep between frames), a pointer move
    /// ends the sleep as well, so hovering answers at once too.
    /// The library's own loop empties its queue before each frame; an event it alone takes (a move, a window event)
    /// stays queued until then, so after one of those the rest of the wait sleeps in short steps, reading the
    /// connection between them.
    /// </summary>
    public bool WaitForInput(int milliseconds, bool frameStart, bool movesToo = false)
    {
        if (frameStart) _othersQueued = false;
        if (Ends(movesToo)) return true;
        if (milliseconds <= 0) return false;
        if (!_othersQueued)
        {
            if (Sdl.WaitEventTimeout(IntPtr.Zero, milliseconds) == 0) return Ends(movesToo);
            if (Ends(movesToo)) return true;
            _othersQueued = true;
            return false;
        }
        Thread.Sleep(Math.Min(milliseconds, OtherEventsPollMs));
        Sdl.PumpEvents();
        return Ends(movesToo);
    }

    private bool Ends(bool movesToo)
    {
        lock (_events) return _prompt > 0 || (movesToo && _events.Count > 0);
    }

    /// <summary>The window library's first user event type: what <see cref="Wake"/> queues.</summary>
    internal const uint WakeEventType = 0x8000;

    private static readonly byte[] WakeEvent = MakeWakeEvent();

    private static byte[] MakeWakeEvent()
    {
        var e = new byte[SdlEventReader.EventSize];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(e, WakeEventType);
        return e;
    }

    /// <summary>
    /// Any thread: ends a <see cref="WaitForInput"/> now (its thread may sleep inside the window library, which
    /// only an event wakes: a user event is queued, which the library's loop later drops unread).
    /// </summary>
    public void Wake()
    {
        lock (_events)
        {
            if (_disposed) return;
        }
        lock (WakeEvent) Sdl.PushEvent(WakeEvent);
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
                if (System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_record) == WakeEventType)
                {
                    _prompt++; // ends the wait; no input to hand on
                    return 1;
                }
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
