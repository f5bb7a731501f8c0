using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Mivra.App.Shell;
using Mivra.Desktop.CommandLine;
using Mivra.Desktop.Fonts;
using Mivra.Desktop.Input;
using Mivra.Desktop.Rendering;
using Mivra.Desktop.Rendering.Changes;
using Mivra.Engine;
using MivraEngine = Mivra.Engine.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Mivra.Desktop.Host;

/// <summary>
/// The window that hosts the engine. Each frame: wait for the target frame rate, apply window changes and the
/// window size, step the engine, then draw (unless the app asked to keep the last picture) and end the frame.
/// </summary>
public class DesktopGame : Game
{
    public const string Title = "Mivra 弹幕";

    private readonly GraphicsDeviceManager _graphics;
    private readonly FramePacer _pacer = new();
    private readonly FrameTimeStats _fpsWindow = new();
    private readonly FrameTimeStats _drawWindow = new();
    private readonly FrameTimeStats _stepWindow = new();
    private readonly FrameTimeStats _presentWindow = new();
    private readonly Action<DesktopGame>? _buildScene;
    private DesktopWindowChrome? _chrome;
    private DesktopWindowCapture? _capture;
    private DesktopInput? _input;
    private MivraEngine? _engine;
    private double _lastFrame = double.NaN;
    private double _firstFrame = double.NaN;
    private bool _quitAsked;
    private bool _drawPending;
    private PictureState _presented, _drawing;
    private ComposedFrame? _composed;
    private Action<IRenderer>? _renderEngine;
    private bool _drewLastFrame = true;
    private const int UndrawnFrameRate = 60;
    // Frames in a row that drew nothing, and whether the wait before this frame is an idle one (see IdleSeconds).
    private int _undrawnRun;
    private bool _idle;
    private const int IdleAfterUndrawnFrames = 2;
    private Func<int, bool, bool>? _waitForInput;
    // The app's own window: where it opens, and what of it is remembered for the next run (null: nothing is).
    private readonly WindowRect _startPlace;
    private readonly WindowGeometry? _restored;
    // Whether the window is fitted into the display's usable area once framed (the app's window; not a benchmark's fixed size).
    private readonly bool _fitsAtStart;
    private readonly WindowMemory? _memory;
    // Where the command lines of later starts with the same data folder arrive.
    private readonly Instance.InstanceServer? _instance;

    /// <summary>
    /// The app's window, or one of a fixed <paramref name="size"/> (a benchmark's). The app's window opens as the user
    /// left it (the size and place of the last run, put back onto a display), else as the first start's landscape
    /// window; a size on the command line wins for that run, which then remembers nothing.
    /// </summary>
    public DesktopGame(CommandLineOptions options, DesktopFonts fonts, Action<DesktopGame>? buildScene, (int Width, int Height)? size = null,
        Instance.InstanceServer? instance = null)
    {
        _instance = instance;
        Options = options;
        Fonts = fonts;
        _buildScene = buildScene;
        var displays = WindowMemory.Displays();
        WindowRect start;
        if ((options.WindowSize ?? size) is { } given) start = WindowPlacement.Sized(given.Width, given.Height, displays);
        else
        {
            _restored = WindowGeometry.Parse(PreferenceStore.Current.GetString(WindowGeometry.PreferenceKey, ""));
            start = _restored is { } r ? WindowPlacement.OntoDisplays(r.Window, displays) : WindowPlacement.FirstStart(displays);
            _memory = new WindowMemory(PreferenceStore.Current, _restored, start);
        }
        _startPlace = start;
        _fitsAtStart = size == null;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = start.Width,
            PreferredBackBufferHeight = start.Height,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // Baked texts switch to their own targets mid-frame; the window's picture must survive that.
        _graphics.PreparingDeviceSettings += (_, e) => e.GraphicsDeviceInformation.PresentationParameters.RenderTargetUsage = RenderTargetUsage.PreserveContents;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = Title;
        Window.AllowUserResizing = true;
    }

    public CommandLineOptions Options { get; }
    public DesktopFonts Fonts { get; }
    public MonoGameRenderer? Renderer { get; private set; }
    public MivraEngine Engine => _engine ?? throw new InvalidOperationException("the engine starts with the window");
    /// <summary>The process exit code once the window closed.</summary>
    public int ExitCode { get; protected set; }
    public GraphicsDeviceManager Graphics => _graphics;

    /// <summary>Raised on the window's thread after each drawn frame, with the back buffer still current.</summary>
    public event Action<DesktopGame>? FrameDrawn;

    protected override void Initialize()
    {
        base.Initialize();
        // The input's event queue reports focus changes in order with the other events; without it, MonoGame does.
        Activated += (_, _) => { if (_input?.WatchesEvents != true) Application.isFocused = true; };
        Deactivated += (_, _) =>
        {
            if (_input?.WatchesEvents == true) return;
            Application.isFocused = false;
            _input?.FocusLost();
        };
        Window.ClientSizeChanged += (_, _) => OnClientSizeChanged();
        Window.Position = new Point(_startPlace.X, _startPlace.Y);
        if (_restored is { } restored) Log.Info($"window {_startPlace.Width}x{_startPlace.Height} at {_startPlace.X},{_startPlace.Y} as the last run left it{(restored.Window != _startPlace ? $" (it was {restored.Window.Width}x{restored.Window.Height} at {restored.Window.X},{restored.Window.Y}, off the displays there are)" : "")}");
    }

    protected override void LoadContent()
    {
        Renderer = new MonoGameRenderer(GraphicsDevice, Fonts);
        if (DrawsChangesOnly) _composed = new ComposedFrame(GraphicsDevice, Renderer);
        Text.DefaultMetrics = Fonts.Metrics; // measurement uses the faces that draw
        _engine = new MivraEngine();
        _engine.Failed += (where, e) => Log.Exception(where, e);
        _chrome = new DesktopWindowChrome(this, _graphics);
        WindowChrome.Current = _chrome;
        _capture = new DesktopWindowCapture(this);
        WindowCapture.Current = _capture;
        _input = new DesktopInput(Window);
        var input = _input;
        FrameWake.Waker = () => input.Wake();
        _input.LeftPressed += _chrome.LeftPressed; // where a drag of the small window starts
        if (Sdl.IsAvailable) Clipboard.Current = new SdlClipboard();
        Mivra.App.Accounts.Web.WebViews.ReturnFocus = ReturnFocus;
        Screen.orientationRequested += o => _chrome.SetOrientation(o);
        Application.quitRequested += () => _quitAsked = true;
        UpdateScreenSize(force: true);
        if (_restored is { FullScreen: true }) _chrome.ToggleFullScreen();
        else if (_restored is { Maximised: true } && Sdl.IsAvailable) Sdl.MaximizeWindow(Window.Handle);
        else if (_fitsAtStart) _chrome.PlaceAtStart(_startPlace);
        _buildScene?.Invoke(this);
    }

    protected override void Update(GameTime gameTime)
    {
        // Without a target rate frames come as fast as they are drawn; one that drew nothing need not come sooner
        // than a display shows pictures, or an idle scene would spin.
        int rate = Application.targetFrameRate;
        if (rate <= 0 && !_drewLastFrame) rate = UndrawnFrameRate;
        double idle = IdleSeconds();
        // A worker's hand-over wakes only a sleep it finds announced; one that came since the last frame's start
        // (a queue filled during the step, after it was drained) keeps the loop from sleeping at all.
        bool sleeping = idle > 0;
        if (sleeping && !FrameWake.BeginSleep()) idle = 0;
        _idle = idle > 0;
        double now = _pacer.Wait(rate, _input is { WatchesEvents: true } ? _waitForInput ??= (ms, first) => _input!.WaitForInput(ms, first, movesToo: _idle) : null, idle);
        if (sleeping) FrameWake.EndSleep();
        FrameWake.TakeRequest(); // a worker's hand-over from now on is seen by the next frame's sleep
        Video.FramePresentation.UpdateStarted();
        // A fixed-frame screenshot steps the engine by a sixtieth of a second whatever the frames really took, so its
        // Nth frame is the same picture on a loaded machine as on an idle one (danmaku move by the engine's clock).
        float dt = double.IsNaN(_lastFrame) || Options.ScreenshotFrame != null ? 1f / 60f : (float)Math.Min(now - _lastFrame, 0.25);
        if (!double.IsNaN(_lastFrame)) RecordFrame(now - _lastFrame);
        _lastFrame = now;
        if (double.IsNaN(_firstFrame)) _firstFrame = now;

        _chrome?.ApplyPending();
        FollowDrawable();
        UpdateScreenSize(force: false);
        RememberWindow();
        var client = Window.ClientBounds; // where a login page's browser window goes
        Mivra.App.Accounts.Web.WebViews.ReportAppWindow(client.X, client.Y, client.Width, client.Height);
        if (_quitAsked) { _exitDecided = true; Exit(); return; }

        _sinceStart = now - _firstFrame;
        if (double.IsNaN(_videoShownAt) && Mivra.App.Player.MivraPlayer.Instance is { playing: true }) _videoShownAt = _sinceStart;
        // A fixed-frame screenshot is the same picture on any machine: the pointer, keys and focus of whoever runs it
        // are not read (a virtual display's pointer rests inside a new window and enters it when the window is placed).
        if (Options.ScreenshotFrame == null) { _chrome?.TrackPointer(); _input?.Poll(IsActive); }
        else _input?.Drop();
        while (_instance != null && _instance.TryTake(out var handed)) ActOnHandOver(handed);
        BeforeStep(_sinceStart);
        long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _engine!.Step(dt);
        if (IsMouseVisible != Mivra.Engine.Cursor.visible) IsMouseVisible = Mivra.Engine.Cursor.visible;
        _input?.PlaceInputMethod();
        if (Options.FpsLog) _stepWindow.Add(System.Diagnostics.Stopwatch.GetElapsedTime(stepStart).TotalSeconds);
        PreferenceStore.Current.SaveIfDue(now);

        // A frame the app wants drawn is drawn only when its picture would differ from the one on screen, or that
        // one was lost; the once-a-second wake-up of an idle scene then costs no drawing.
        var picture = PictureState.Now();
        bool wanted = WantsPicture(now - _firstFrame);
        bool lost = _input?.TakePictureLost() ?? true;
        _drawPending = wanted || lost || (RenderGate.ShouldDraw && (picture != _presented || RenderChangingDetecter.ForceUnLimited));
        if (_drawPending) _drawing = picture;
        if (_drawPending && _composed != null)
        {
            // What the frame draws is recorded now, so a frame whose drawing calls are those of the picture on screen
            // draws nothing at all; the others redraw only where they differ (or everything, when asked to).
            var pp = GraphicsDevice.PresentationParameters;
            var plan = _composed.Record(pp.BackBufferWidth, pp.BackBufferHeight, RenderGate.ClearColor, _renderEngine ??= r => _engine!.Render(r),
                whole: Options.ForceUnlimited, present: wanted || lost);
            if (plan == ComposedFrame.Plan.Nothing)
            {
                _drawPending = false;
                _presented = picture;
            }
        }
        _drewLastFrame = _drawPending;
        _undrawnRun = _drawPending ? 0 : _undrawnRun + 1;
        if (!_drawPending)
        {
            // Nothing new is presented: the window keeps its last picture.
            _engine.EndFrame();
            SuppressDraw();
        }
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (_engine == null || Renderer == null) return;
        if (!_drawPending) { base.Draw(gameTime); return; }
        _drawPending = false;
        var pp = GraphicsDevice.PresentationParameters;
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_composed != null) _composed.Draw(Renderer, RenderGate.ClearColor);
        else
        {
            GraphicsDevice.SetRenderTarget(null);
            GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
            var cleared = ToXna(RenderGate.ClearColor);
            GraphicsDevice.Clear(cleared);
            Renderer.BeginFrame(pp.BackBufferWidth, pp.BackBufferHeight, cleared.A == 255 ? cleared : null);
            DrawScene(Renderer);
            Renderer.EndFrame();
        }
        if (Options.FpsLog) _drawWindow.Add(System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalSeconds);
        RenderGate.NotifyDrawn();
        _presented = _drawing;
        FrameDrawn?.Invoke(this);
        TakeScreenshotIfDue();
        _engine.EndFrame();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        base.EndDraw(); // the picture goes to the screen here
        if (Options.FpsLog) _presentWindow.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds);
        Video.FramePresentation.Presented();
    }

    /// <summary>
    /// How long the wait before the next frame may last beyond the frame rate's period: a scene whose last frames drew
    /// nothing sleeps until input (a move too), a worker's hand-over (<see cref="FrameWake.Request"/>) or its own next
    /// timed work, and at most <see cref="FrameWake.IdleSeconds"/>, since waking 30 or 60 times a second only to find
    /// nothing changed was most of an idle window's CPU. Nothing sleeps while a tween plays, a video is decoded,
    /// actions wait for the next frame, every frame is to be drawn, or a screenshot is to be taken (0: no idle wait).
    /// </summary>
    private double IdleSeconds()
    {
        double within = FrameWake.TakeWithin();
        if (_engine == null || _undrawnRun < IdleAfterUndrawnFrames) return 0;
        if (Options.ForceUnlimited || Options.ScreenshotPath != null || _input is not { WatchesEvents: true }) return 0;
        if (FrameWake.SteadyWanted || _engine.Dispatcher.HasPending) return 0;
        return Math.Min(FrameWake.IdleSeconds, Math.Min(within, _engine.Coroutines.SecondsToNextTimedWait()));
    }

    /// <summary>
    /// Whether frames are recorded and drawn only where they changed (the engine's scenes); a picture drawn by
    /// <see cref="DrawScene"/> itself is drawn whole every frame.
    /// </summary>
    protected virtual bool DrawsChangesOnly => true;

    /// <summary>Draws the frame's picture when it is drawn whole every frame (<see cref="DrawsChangesOnly"/> false); the benchmark draws its own.</summary>
    protected virtual void DrawScene(MonoGameRenderer renderer) => _engine!.Render(renderer);

    /// <summary>Runs before the engine's step with the seconds since the first frame.</summary>
    protected virtual void BeforeStep(double sinceStart) { }

    /// <summary>Whether a frame must be drawn even while the app keeps its last picture (a screenshot is due or asked for).</summary>
    protected virtual bool WantsPicture(double sinceStart) => ScreenshotDue(sinceStart) || _capture?.Wanted == true;

    private bool _screenshotTaken;
    private double _sinceStart;

    private bool ScreenshotDue(double sinceStart) => Options.ScreenshotPath != null && !_screenshotTaken
        && (Options.ScreenshotFrame is int frame ? Time.frameCount >= frame
            : Options.ScreenshotAfterVideo is double afterVideo ? !double.IsNaN(_videoShownAt) && sinceStart - _videoShownAt >= afterVideo
            : sinceStart >= Options.ScreenshotAfter);

    // When the room's first video frame was shown, in seconds since the start (NaN before).
    private double _videoShownAt = double.NaN;

    /// <summary>Writes the screenshot once it is due, then ends the app with 0 (1 when the file cannot be written).</summary>
    private void TakeScreenshotIfDue()
    {
        if (!ScreenshotDue(_sinceStart)) return;
        _screenshotTaken = true;
        var path = Options.ScreenshotPath!;
        try
        {
            var (rgba, w, h) = ReadBackBuffer();
            PngWriter.Save(path, rgba, w, h);
            Log.Info($"screenshot {w}x{h} written to {Path.GetFullPath(path)}");
            Quit(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not write the screenshot to {path}: {e.Message}");
            Quit(1);
        }
    }

    /// <summary>The back buffer as RGBA rows, top first.</summary>
    public (byte[] Rgba, int Width, int Height) ReadBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var pixels = new XnaColor[w * h];
        GraphicsDevice.GetBackBufferData(pixels);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            rgba[i * 4] = c.R; rgba[i * 4 + 1] = c.G; rgba[i * 4 + 2] = c.B; rgba[i * 4 + 3] = 255; // the window is opaque
        }
        return (rgba, w, h);
    }

    public void Quit(int exitCode)
    {
        ExitCode = exitCode;
        _exitDecided = true;
        Exit();
    }

    // Set once the app itself ends the loop (its quit, a screenshot taken, a benchmark done): that exit goes ahead.
    private bool _exitDecided;

    /// <summary>
    /// The window's close button: the app decides, as for Ctrl+Q — at once when nothing runs, after asking while a
    /// recording or a repeated send would be cut off. Its own quit then ends the loop.
    /// </summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (!_exitDecided && !_quitAsked && _engine != null && !Application.isQuitting)
        {
            args.Cancel = true;
            try { Mivra.App.Shell.QuitGuard.RequestFromWindow(); }
            catch (Exception e) { Log.Exception("the window's close button", e); Application.Quit(); }
            return;
        }
        base.OnExiting(sender, args);
    }

    private long _allocatedBefore;

    /// <summary>A later start's command line: the window comes to the front and the app does what it asks.</summary>
    private void ActOnHandOver(CommandLineOptions handed)
    {
        Log.Info("a second start handed over its command line");
        // A minimised window is shown again first (a maximised one stays maximised): raising alone leaves it hidden.
        if (Sdl.IsAvailable && (Sdl.GetWindowFlags(Window.Handle) & Sdl.WindowMinimised) != 0) Sdl.RestoreWindow(Window.Handle);
        ReturnFocus();
        if (Mivra.App.Scenes.SceneRefs.Current is not { } refs) return;
        try
        {
            Mivra.App.Scenes.HandedStartOptions.Apply(refs, new Mivra.App.Scenes.AppStartOptions
            {
                RoomId = handed.RoomId, MiniRoomId = handed.MiniRoomId, PipRoomId = handed.PipRoomId, Lookup = handed.Lookup, OpenPage = handed.OpenPage, ReplayFile = handed.ReplayFile,
            });
        }
        catch (Exception e) { Log.Exception("acting on a second start's command line", e); }
    }

    /// <summary>Takes the keyboard focus back from a login window that went away (main thread).</summary>
    private void ReturnFocus()
    {
        if (!Sdl.IsAvailable || Window.Handle == IntPtr.Zero) return;
        try
        {
            Sdl.RaiseWindow(Window.Handle);
            if (Sdl.SetWindowInputFocus(Window.Handle) != 0) Log.Info("the window system kept the focus elsewhere after the login window closed");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older window library: the user clicks the window instead.
        }
    }

    private void RecordFrame(double seconds)
    {
        if (!Options.FpsLog) return;
        _fpsWindow.Add(seconds);
        if (_fpsWindow.Elapsed >= 1.0)
        {
            // Where the time goes: the engine's step, and handing the picture to OpenGL (the GPU's own work shows only in the frame time).
            var step = _stepWindow.Summarize();
            var draw = _drawWindow.Summarize();
            var present = _presentWindow.Summarize();
            var frames = _fpsWindow.Summarize();
            // And what the main thread allocates (what an idle loop leaves for the collector).
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long perFrame = frames.Frames > 0 ? (allocated - _allocatedBefore) / frames.Frames : 0;
            _allocatedBefore = allocated;
            var gc = GC.GetGCMemoryInfo();
            // What is really held: the heap as the last full (blocking or background) collection left it, and of that what
            // live objects fill (a background collection frees without compacting: the rest is free space between them).
            var blocking = GC.GetGCMemoryInfo(GCKind.FullBlocking);
            var background = GC.GetGCMemoryInfo(GCKind.Background);
            var full = blocking.Index >= background.Index ? blocking : background;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"frame times: {frames}; step median {step.MedianMs:F2} ms, draw median {draw.MedianMs:F2} ms ({Renderer?.DrawCalls ?? 0} draw calls, fill {Renderer?.FilledScreens ?? 0:F2} screens, {Renderer?.CulledQuads ?? 0} quads outside their clip, {draw.Frames} drawn{(_composed != null ? $", {_composed.PartFrames} in part and {_composed.WholeFrames} whole since the start" : "")}); step p95 {step.P95Ms:F2} ms, draw p95 {draw.P95Ms:F2} ms; present median {present.MedianMs:F2} ms, p95 {present.P95Ms:F2} ms; main thread allocates {perFrame} B a frame; memory: managed heap {gc.HeapSizeBytes / 1048576.0:F0} MB ({full.HeapSizeBytes / 1048576.0:F0} MB after the last full collection, {(full.HeapSizeBytes - full.FragmentedBytes) / 1048576.0:F0} MB of it in use, {gc.TotalCommittedBytes / 1048576.0:F0} MB committed), {Mivra.Engine.Texture.LiveCount} textures, {Renderer?.GpuTextureCount ?? 0} on the GPU, {Fonts.System.Atlases.Count} glyph atlases, {Mivra.App.Images.SharedAtlas.LiveCount} cover atlases ({Mivra.App.Images.AtlasPool.Count} kept for reuse), cover cache {Mivra.App.Images.CoverCache.Shared.Bytes / 1048576.0:F1} MB in {Mivra.App.Images.CoverCache.Shared.Count} pictures ({Mivra.App.Images.CoverCache.Shared.Hits} decoded again from it), resident {Environment.WorkingSet / 1048576.0:F0} MB"));
            _fpsWindow.Clear();
            _stepWindow.Clear();
            _drawWindow.Clear();
            _presentWindow.Clear();
        }
    }

    private void RememberWindow()
    {
        if (_memory == null || _chrome == null) return;
        // The small window is not the user's: the window it replaced stays remembered, as it was on entering.
        if (_chrome.PictureInPicture) return;
        uint flags = Sdl.IsAvailable ? Sdl.GetWindowFlags(Window.Handle) : 0;
        // The client area's place, as the window reports it and as the window is put back at the next start.
        var current = new WindowRect(Window.Position.X, Window.Position.Y, _graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        _memory.Observe(current, (flags & Sdl.WindowMaximised) != 0, (flags & Sdl.WindowMinimised) != 0,
            _chrome.FullScreen || Window.IsBorderless, _chrome.TurnedFrom);
    }

    private bool _resizing;
    private readonly DrawableSizeWatch _drawable = new();

    private void OnClientSizeChanged()
    {
        var b = Window.ClientBounds;
        ApplyBackBufferSize(b.Width, b.Height);
    }

    /// <summary>The picture takes the drawable's size when the window system changed it unreported (see <see cref="DrawableSizeWatch"/>).</summary>
    private void FollowDrawable()
    {
        if (!Sdl.IsAvailable || Window.Handle == IntPtr.Zero) return;
        try
        {
            Sdl.GetDrawableSize(Window.Handle, out int w, out int h);
            Sdl.GetWindowSize(Window.Handle, out int ww, out int wh);
            // On a scaled display the drawable has more pixels than the window has units: sizes there are the library's.
            if ((w, h) != (ww, wh)) return;
            var pp = GraphicsDevice.PresentationParameters;
            if (!_drawable.Observe((w, h), (pp.BackBufferWidth, pp.BackBufferHeight), out var size)) return;
            Log.Info($"the window is {size.W}x{size.H} while its picture was {pp.BackBufferWidth}x{pp.BackBufferHeight}: the picture follows the window");
            ApplyBackBufferSize(size.W, size.H, force: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older window library: the window's own size reports are followed alone.
        }
    }

    private void ApplyBackBufferSize(int width, int height, bool force = false)
    {
        if (_resizing || width <= 0 || height <= 0) return;
        if (!force && width == _graphics.PreferredBackBufferWidth && height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = width;
            _graphics.PreferredBackBufferHeight = height;
            _graphics.ApplyChanges();
        }
        finally { _resizing = false; }
    }

    private void UpdateScreenSize(bool force)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (!force && w == Screen.width && h == Screen.height) return;
        Screen.SetSize(w, h);
        Canvas.RefreshAll();
    }

    private static XnaColor ToXna(Mivra.Engine.Color c) => new(c.r, c.g, c.b, 1f);

    protected override void UnloadContent()
    {
        try { _engine?.Shutdown(); }
        catch (Exception e) { Log.Exception("shutting the scene down", e); }
        _composed?.Dispose();
        _composed = null;
        Renderer?.Dispose();
        Renderer = null;
        FrameWake.Waker = null;
        _input?.Dispose();
        Input.X11Pointer.Close();
        _input = null;
        base.UnloadContent();
    }
}
