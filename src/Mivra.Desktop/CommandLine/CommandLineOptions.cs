namespace Mivra.Desktop.CommandLine;

/// <summary>What the command line asked for.</summary>
public sealed record CommandLineOptions
{
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>Show a failure at start in a message box too, not only on the console and in the log (the menu entry's way to start).</summary>
    public bool ErrorDialog { get; init; }
    /// <summary>Write the app's icon as a PNG of this many pixels to <see cref="IconPath"/> and exit (the package script uses it).</summary>
    public int? IconSize { get; init; }
    public string? IconPath { get; init; }
    /// <summary>Where to write the window's picture as PNG, or null.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Seconds after the start at which the screenshot is taken (then the app exits).</summary>
    public double ScreenshotAfter { get; init; } = DefaultScreenshotAfter;
    /// <summary>The engine frame at which the screenshot is taken instead (a picture that does not depend on the machine's speed).</summary>
    public int? ScreenshotFrame { get; init; }
    /// <summary>Seconds after the room's first video frame at which the screenshot is taken instead (as late as the stream comes).</summary>
    public double? ScreenshotAfterVideo { get; init; }
    /// <summary>How baked texts reach the window: on the CPU under a software rasteriser (auto), always as quads, or always on the CPU.</summary>
    public Mivra.Desktop.Rendering.Software.TextCompositing TextCompositing { get; init; }
    public int? RoomId { get; init; }
    /// <summary>A room played in the mini picture over the browsing scene at start.</summary>
    public int? MiniRoomId { get; init; }

    /// <summary>A room to open at start in the picture-in-picture window.</summary>
    public int? PipRoomId { get; init; }
    /// <summary>The window's size for this run in pixels, instead of the remembered one (nothing is remembered then).</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>A room id or name typed into the home page's lookup panel at start.</summary>
    public string? Lookup { get; init; }

    /// <summary>A page opened at start: "accounts", "sign-in" or "follows".</summary>
    public string? OpenPage { get; init; }
    /// <summary>A danmaku recording to replay at start (--replay FILE).</summary>
    public string? ReplayFile { get; init; }
    public string? DataDir { get; init; }
    /// <summary>A frame-time report line in the log every second.</summary>
    public bool FpsLog { get; init; }
    /// <summary>Draw every frame even when nothing changes (to measure what render throttling saves).</summary>
    public bool ForceUnlimited { get; init; }
    /// <summary>The drawing benchmark instead of the app: text runs and textured quads, then a report.</summary>
    public bool BenchDraw { get; init; }
    public double BenchSeconds { get; init; } = 5;
    /// <summary>The benchmark draws its texts from baked pictures.</summary>
    public bool BenchBaked { get; init; }
    /// <summary>The app's danmaku drawing diagnostic: this many danmaku flying, baked then as glyph runs.</summary>
    public int? BenchDanmaku { get; init; }
    /// <summary>With --bench-danmaku: every this many danmaku one is shown as the user's own (boxed); 0 none.</summary>
    public int BenchOwnEvery { get; init; }
    /// <summary>What the embedded stand-in's streams show and play.</summary>
    public Mivra.Platform.Streams.StreamPicture StandInStream { get; init; }

    public const double DefaultScreenshotAfter = 2;
}
