/*
 * Checks how raw window-library events become engine input, clicks, text, scrolling and wake-ups.
 * Each test builds events byte by byte, pushes them onto the library's queue and runs a frame, in
 * which the input is polled, the engine steps, a callback reads the input state and the frame is
 * ended. The constructor sets up a canvas with one centred button, whose listener counts clicks;
 * the tests aim at it or beside it by window coordinates. The library's queue outlives a test
 * instance, so teardown empties it.
 */
using System.Buffers.Binary;
using System.Text;
using Mivra.Desktop.Input;
using Mivra.Engine;
using EngineInput = Mivra.Engine.Input;

namespace Mivra.Desktop.Tests.Input;

/// <summary>
/// Input pushed through the window library's real event queue (its event part runs without a display) and handed
/// to a headless engine the way the window's frame does: everything that arrived since the last frame, in order.
/// </summary>
[Collection(Mivra.Desktop.Tests.Host.EngineCollection.Name)]
public sealed class WindowEventQueueTests : IDisposable
{
    private readonly Mivra.Engine.Engine _engine = new();
    private readonly WindowEventQueue _queue;
    private readonly DesktopInput _input;
    private readonly Button _button;
    /// <summary>
    /// Starts at zero for each test, since xUnit builds a new instance per test case, but adds up
    /// across the frames within one.
    /// </summary>
    private int _clicks;

    public WindowEventQueueTests()
    {
        // The event part has to be up before the queue is started on it, and Dispose takes it down
        // again after the input is gone.
        Assert.Equal(0, Sdl.InitSubSystem(Sdl.InitEvents));
        _queue = WindowEventQueue.TryStart() ?? throw new InvalidOperationException("the window library did not load");
        _input = new DesktopInput(null, _queue);
        // This size fixes the coordinates used below: the button's centre is at 540/2, 960/2 =
        // (270, 480), and half its size either way gives 170..370 by 430..530. So (20, 20) and
        // (25, 25) miss it.
        Screen.SetSize(540, 960);
        var root = new GameObject("canvas");
        root.AddComponent<Canvas>();
        var box = new GameObject("button", root.transform);
        box.transform.anchorMin = box.transform.anchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        box.transform.sizeDelta = new System.Numerics.Vector2(200, 100); // window pixels 170..370 x 430..530
        box.AddComponent<Image>();
        _button = box.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
        _engine.Run(1);
    }

    public void Dispose()
    {
        _input.Dispose();
        // The range covers every event type, so whatever a test left unread cannot turn up as
        // input in the next one.
        Sdl.FlushEvents(0, uint.MaxValue);
        Sdl.QuitSubSystem(Sdl.InitEvents);
        _engine.Shutdown();
    }

    /// <summary>Runs one frame: the queued input first, then the engine's step, which sees its effects.</summary>
    private void Frame(Action? during = null)
    {
        // Polling comes before the step so that the engine acts on this frame's input, and the
        // callback runs before EndFrame, while the frame's own down, up and text answers can still
        // be read.
        _input.Poll(focused: true);
        _engine.Step(1f / 30);
        during?.Invoke();
        _engine.EndFrame();
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_click_and_both_are_seen_in_the_next_frame()
    {
        Push(Motion(270, 480));
        Push(Button(SdlEventReader.MouseButtonDownType, SdlEventReader.LeftButton, 270, 480));
        Push(Button(SdlEventReader.MouseButtonUpType, SdlEventReader.LeftButton, 270, 480));
        // Each starts at the opposite of what is expected, so the check fails if the callback
        // never ran.
        bool down = false, up = false, held = true;
        Frame(() => { down = EngineInput.GetMouseButtonDown(0); up = EngineInput.GetMouseButtonUp(0); held = EngineInput.GetMouseButton(0); });
        Assert.Equal(1, _clicks);
        Assert.True(down && up && !held, $"down {down}, up {up}, held {held}");

        // Two quick clicks in one frame are two clicks; a right-button tap and a tap beside the button are none.
        Push(Button(SdlEventReader.MouseButtonDownType, SdlEventReader.LeftButton, 260, 470));
        Push(Button(SdlEventReader.MouseButtonUpType, SdlEventReader.LeftButton, 260, 470));
        Push(Button(SdlEventReader.MouseButtonDownType, SdlEventReader.LeftButton, 280, 490));
        Push(Button(SdlEventReader.MouseButtonUpType, SdlEventReader.LeftButton, 280, 490));
        Push(Button(SdlEventReader.MouseButtonDownType, SdlEventReader.RightButton, 270, 480));
        Push(Button(SdlEventReader.MouseButtonUpType, SdlEventReader.RightButton, 270, 480));
        Push(Button(SdlEventReader.MouseButtonDownType, SdlEventReader.LeftButton, 20, 20));
        Push(Button(SdlEventReader.MouseButtonUpType, SdlEventReader.LeftButton, 20, 20));
        Frame();
        // One click from the first frame plus the two quick ones; the right-button tap and the one
        // at (20, 20) add nothing.
        Assert.Equal(3, _clicks);
        Assert.Equal(0, _queue.Count);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_its_release_is_no_click_even_inside_one_frame()
    {
        // No motion comes first: the press carries its own position, which is inside the button.
        Push(Button(SdlEventReader.MouseButtonDownType, SdlEventReader.LeftButton, 270, 480));
        Push(Motion(20, 20));
        Push(Motion(25, 25)); // folded into one move
        Push(Button(SdlEventReader.MouseButtonUpType, SdlEventReader.LeftButton, 25, 25));
        Frame();
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Keys_text_and_focus_arrive_in_the_order_they_happened()
    {
        var seen = new List<string>();
        Push(Key(SdlEventReader.KeyDownType, 'a', repeat: false));
        Push(Text("啊"));
        Push(Key(SdlEventReader.KeyUpType, 'a', repeat: false));
        // Keys that stand for no character carry their scancode with bit 30 set. This one is never
        // released, so it is still held when the focus goes below.
        Push(Key(SdlEventReader.KeyDownType, (1 << 30) + 69, repeat: false)); // F12
        Frame(() =>
        {
            var events = new List<TextInputEvent>();
            EngineInput.GetFrameTextEvents(events);
            // An entry is either a key or a character, so the key's name is taken where there is
            // one. The release of A adds no entry; it shows only in GetKeyUp.
            seen.AddRange(events.Select(e => e.Key != KeyCode.None ? e.Key.ToString() : e.Character.ToString()));
            seen.Add($"A down {EngineInput.GetKeyDown(KeyCode.A)} up {EngineInput.GetKeyUp(KeyCode.A)}, F12 held {EngineInput.GetKey(KeyCode.F12)}");
        });
        Assert.Equal(["A", "啊", "F12", "A down True up True, F12 held True"], seen);

        // Losing the focus in the middle of a press releases the key and cancels the press: no click.
        Push(Button(SdlEventReader.MouseButtonDownType, SdlEventReader.LeftButton, 270, 480));
        Push(Focus(SdlEventReader.FocusLostEvent));
        Push(Button(SdlEventReader.MouseButtonUpType, SdlEventReader.LeftButton, 270, 480));
        bool f12Held = true;
        Frame(() => f12Held = EngineInput.GetKey(KeyCode.F12));
        Assert.False(f12Held);
        // Frame always polls with focused: true, so this answer comes from the queued focus event.
        Assert.False(Application.isFocused);
        Assert.Equal(0, _clicks);
        Push(Focus(SdlEventReader.FocusGainedEvent));
        Frame();
        Assert.True(Application.isFocused);
    }

    [Fact]
    public void An_input_methods_pre_edit_text_reaches_the_engine_and_its_commit_arrives_as_text_once()
    {
        var seen = new List<string>();
        void Look() => seen.Add($"{EngineInput.compositionString}/{EngineInput.compositionCursor}/{EngineInput.inputString}");
        Push(Editing("zhong", 5));
        Frame(Look);
        Push(Editing("zhongwen", 3));
        Frame(Look);
        Push(Text("中文"));
        // The empty pre-edit after the commit clears the composition, hence "/0/" before the
        // committed text; pre-edit text by itself never shows in inputString.
        Push(Editing("", 0));
        Frame(Look);
        Assert.Equal(["zhong/5/", "zhongwen/3/", "/0/中文"], seen);
    }

    [Theory]
    [InlineData(0u, 1f, 2f, 1f, 2f)]
    [InlineData(1u, 1f, 2f, -1f, -2f)] // a flipped wheel is turned back
    public void The_wheel_scrolls_by_its_precise_notches(uint direction, float x, float y, float dx, float dy)
    {
        // The whole-notch fields at 16 and 20 stay zero, so the expected deltas can come only from
        // the floats at 28 and 32. With direction 1, (1, 2) reads as (-1, -2).
        var e = Event(SdlEventReader.MouseWheelType);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(24), direction);
        BinaryPrimitives.WriteSingleLittleEndian(e.AsSpan(28), x);
        BinaryPrimitives.WriteSingleLittleEndian(e.AsSpan(32), y);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(36), 100);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(40), 200);
        // The reader is checked alone first, then the same bytes go through the queue to the
        // engine.
        Assert.True(SdlEventReader.TryRead(e, out var ev));
        Assert.Equal(new WindowEvent(WindowEventKind.Wheel, 100, 200, DeltaX: dx, DeltaY: dy), ev);
        Push(e);
        System.Numerics.Vector2 scroll = default;
        Frame(() => scroll = EngineInput.mouseScrollDelta);
        Assert.Equal(new System.Numerics.Vector2(dx, dy), scroll);
    }

    [Fact]
    public void A_wake_from_another_thread_ends_a_wait_and_a_move_ends_only_an_idle_ones()
    {
        Push(Motion(10, 10));
        Assert.False(_queue.WaitForInput(0, frameStart: true)); // a frame's wait goes on to its due time
        // The wait before this one left the move pending, so the same move can end this one.
        Assert.True(_queue.WaitForInput(0, frameStart: true, movesToo: true)); // a scene asleep wakes to hover
        Frame();
        Sdl.FlushEvents(0, uint.MaxValue); // as the window library's own loop empties its queue each frame
        Assert.False(_queue.WaitForInput(0, frameStart: true, movesToo: true));

        // The worker wakes the wait whether it comes before the wait begins or during it: the wake is not lost.
        var worker = new Thread(() => _input.Wake());
        worker.Start();
        // The long limit is reached only if the wake is lost, and then the wait would not return
        // true.
        Assert.True(_queue.WaitForInput(10_000, frameStart: true));
        worker.Join();
        Frame(); // the wake is no input: nothing reaches the engine, and it is spent
        Assert.Equal(0, _clicks);
        Assert.False(_queue.WaitForInput(0, frameStart: true));
    }

    /// <summary>
    /// The library answers 1 only when the event was queued; 0 means filtered out and a negative
    /// number an error.
    /// </summary>
    private static void Push(byte[] e) => Assert.Equal(1, Sdl.PushEvent(e));

    /// <summary>
    /// Lays out the part all events share: the type at 0 and the window's id at 8. Bytes a builder
    /// doesn't set stay zero.
    /// </summary>
    private static byte[] Event(uint type)
    {
        var e = new byte[SdlEventReader.EventSize];
        BinaryPrimitives.WriteUInt32LittleEndian(e, type);
        BinaryPrimitives.WriteUInt32LittleEndian(e.AsSpan(8), 1); // the window
        return e;
    }

    private static byte[] Motion(int x, int y)
    {
        var e = Event(SdlEventReader.MouseMotionType);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(24), y);
        return e;
    }

    /// <summary>
    /// The click count at 18 is 1 even for the second of two quick clicks, so clicks are told apart
    /// by their press and release pairs.
    /// </summary>
    private static byte[] Button(uint type, byte button, int x, int y)
    {
        var e = Event(type);
        e[16] = button;
        e[17] = (byte)(type == SdlEventReader.MouseButtonDownType ? 1 : 0);
        e[18] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), x);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(24), y);
        return e;
    }

    /// <summary>
    /// The scancode at 16 stays zero; the key is given by its symbol at 20 alone.
    /// </summary>
    private static byte[] Key(uint type, int sym, bool repeat)
    {
        var e = Event(type);
        e[12] = (byte)(type == SdlEventReader.KeyDownType ? 1 : 0);
        e[13] = (byte)(repeat ? 1 : 0);
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(20), sym);
        return e;
    }

    /// <summary>
    /// The zeroed buffer ends the string. The library's text field holds 32 bytes, so the UTF-8
    /// form must stay under that: "中文" takes 6.
    /// </summary>
    private static byte[] Text(string text)
    {
        var e = Event(SdlEventReader.TextInputType);
        Encoding.UTF8.GetBytes(text).CopyTo(e.AsSpan(12));
        return e;
    }

    /// <summary>
    /// The cursor at 44 follows directly on the 32-byte text at 12, so longer text would be
    /// overwritten by it.
    /// </summary>
    private static byte[] Editing(string text, int cursor)
    {
        var e = Event(SdlEventReader.TextEditingType);
        Encoding.UTF8.GetBytes(text).CopyTo(e.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(e.AsSpan(44), cursor);
        return e;
    }

    private static byte[] Focus(byte which)
    {
        var e = Event(SdlEventReader.WindowEventType);
        e[12] = which;
        return e;
    }
}
