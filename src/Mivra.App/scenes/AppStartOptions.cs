namespace Mivra.App.Scenes;

/// <summary>What the desktop host passes to <see cref="AppRoot.Build"/>.</summary>
public sealed record AppStartOptions
{
    /// <summary>A room to open straight into the watching scene, when given on the command line.</summary>
    public int? RoomId { get; init; }

    /// <summary>A room to play in the mini picture over the browsing scene at start.</summary>
    public int? MiniRoomId { get; init; }

    /// <summary>A room to open straight into the picture-in-picture window at start.</summary>
    public int? PipRoomId { get; init; }

    /// <summary>A room id or name to look up in the home page's lookup panel at start, as if typed.</summary>
    public string? Lookup { get; init; }

    /// <summary>A page to open at start: "accounts", "sign-in" or "follows".</summary>
    public string? OpenPage { get; init; }

    /// <summary>A danmaku recording to replay in the watching scene at start.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>Diagnostic: open the watching scene with this many danmaku flying and report the frame rate.</summary>
    public int? BenchDanmaku { get; init; }

    /// <summary>With <see cref="BenchDanmaku"/>: every this many danmaku one is shown as the user's own.</summary>
    public int BenchOwnEvery { get; init; }
}
