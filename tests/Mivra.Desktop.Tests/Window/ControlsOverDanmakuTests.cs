using StbImageSharp;

namespace Mivra.Desktop.Tests.Window;

/// <summary>
/// The watching scene's controls and the panels opened over the picture hide the danmaku that fly beneath them: the
/// real window's fixed frame with 300 danmaku is, inside every control and open panel, the same picture as that frame
/// with the danmaku at no opacity. Drawn as quads and composited on the CPU, and with only the changed parts of each
/// frame redrawn (the default).
/// </summary>
public sealed class ControlsOverDanmakuTests : IDisposable
{
    private const int Width = 1280, Height = 800;
    // The watching canvas at 1280 x 800: a 960 x 540 landscape layout expanded, 4/3 pixels a unit.
    private const float Unit = 4f / 3f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-controls-test-" + Guid.NewGuid().ToString("N"));

    public ControlsOverDanmakuTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Modes => new() { "quads", "cpu" };

    /// <summary>Where the controls are at 1280 x 800 (x from the left, y from the top, in pixels), from their layout in units.</summary>
    private static IEnumerable<(string Name, int X0, int Y0, int X1, int Y1)> Controls()
    {
        // The right rail: 64-unit buttons, the mini-picture entry's column 8 from the right edge and 画中画 left of it
        // by the rail's gap, at 110, 36, -38 and -112 units above the middle.
        float mid = Height / 2f;
        const float pip = Mivra.App.Player.PictureInPictureBuilder.EntryRight;
        (string, float, float)[] rail = [("mini picture", 8, 110), ("画中画", pip, 110), ("sleep clock", 8, 36), ("pause", 8, -38), ("picture", 8, -112)];
        foreach (var (name, right, y) in rail)
            yield return Box(name, Width - (right + 64) * Unit, mid - (y + 32) * Unit, Width - right * Unit, mid - (y - 32) * Unit);
        yield return Box("top bar", 0, 0, Width, 96 * Unit);
        yield return Box("send bar", 0, Height - 72 * Unit, Width, Height);
        // ● 录制: 120 x 48 under the top bar, 12 below it and left of 画中画 by the rail's gap.
        const float record = Mivra.App.Recording.RecordingBuilder.RecordRight;
        yield return Box("record", Width - (record + 120) * Unit, (96 + 12) * Unit, Width - record * Unit, (96 + 12 + 48) * Unit);
    }

    /// <summary>
    /// The panels over the picture, each opened at start (a stored switch or --open), with the rectangles to compare.
    /// The settings sheet leaves out its sample and its 透明度 row: they show the very opacity the second shot changes.
    /// </summary>
    private static IEnumerable<(string Name, bool Statistics, string[] Args, (string, int, int, int, int)[] Boxes)> Panels()
    {
        // 等级分布 … 过时弹幕: 300 x 170 units, 16 in from the left and 8 under the top bar.
        yield return ("statistics card", true, [],
            [Box("statistics card", 16 * Unit, (96 + 8) * Unit, (16 + 300) * Unit, (96 + 8 + 170) * Unit)]);
        // The shortcut card: 440 x (90 + 11 rows of 36) units in the middle.
        float cardHeight = 90 + 11 * 36;
        yield return ("shortcut card", false, ["--open", "shortcuts"],
            [Box("shortcut card", Width / 2f - 220 * Unit, Height / 2f - cardHeight / 2 * Unit, Width / 2f + 220 * Unit, Height / 2f + cardHeight / 2 * Unit)]);
        // 弹幕设置 over the whole window: its 64-unit title bar, then a 96-unit sample, then rows of 68 from 168.
        yield return ("settings sheet", false, ["--open", "danmaku-settings"],
        [
            Box("settings title bar", 0, 0, Width, 64 * Unit),
            Box("settings 字号 row", 0, 160 * Unit, Width, 225 * Unit),
            Box("settings rows under 透明度", 0, 304 * Unit, Width, Height),
        ]);
    }

    // Two pixels in from each edge: an edge on a part of a pixel blends with what lies beside it.
    private static (string, int, int, int, int) Box(string name, float x0, float y0, float x1, float y1) =>
        (name, (int)MathF.Ceiling(x0) + 2, (int)MathF.Ceiling(y0) + 2, (int)MathF.Floor(x1) - 2, (int)MathF.Floor(y1) - 2);

    [Theory]
    [MemberData(nameof(Modes))]
    public void No_danmaku_shows_inside_a_control(string mode)
    {
        var danmaku = Shot(mode, "shown", hidden: false);
        var none = Shot(mode, "none", hidden: true);
        Assert.Equal(danmaku.Length, none.Length);

        // Not vacuous: the danmaku cross the picture beside the rail.
        int beside = Differing(danmaku, none, (900, 220, 1080, 690));
        Assert.True(beside > 2000, $"only {beside} pixels beside the rail show danmaku");
        foreach (var (name, x0, y0, x1, y1) in Controls())
        {
            int differing = Differing(danmaku, none, (x0, y0, x1, y1));
            Assert.True(differing == 0, $"{mode}: danmaku show in {differing} pixels of the {name} ({x0},{y0})-({x1},{y1})");
        }

        foreach (var (panel, statistics, args, boxes) in Panels())
        {
            // Not vacuous: without the panel, danmaku fly where it lies.
            int under = boxes.Sum(b => Differing(danmaku, none, (b.Item2, b.Item3, b.Item4, b.Item5)));
            Assert.True(under > 500, $"only {under} pixels under the {panel} show danmaku without it");
            var withPanel = Shot(mode, panel + "-shown", hidden: false, statistics, args);
            var withPanelNone = Shot(mode, panel + "-none", hidden: true, statistics, args);
            foreach (var (name, x0, y0, x1, y1) in boxes)
            {
                int differing = Differing(withPanel, withPanelNone, (x0, y0, x1, y1));
                Assert.True(differing == 0, $"{mode}: danmaku show in {differing} pixels of the {name} ({x0},{y0})-({x1},{y1})");
            }
        }
    }

    /// <summary>Pixels inside the rectangle whose channels differ by more than the CPU's rounding (2).</summary>
    private static int Differing(byte[] a, byte[] b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = r.Y0; y < r.Y1; y++)
            for (int x = r.X0; x < r.X1; x++)
            {
                int i = (y * Width + x) * 4;
                if (Math.Abs(a[i] - b[i]) > 2 || Math.Abs(a[i + 1] - b[i + 1]) > 2 || Math.Abs(a[i + 2] - b[i + 2]) > 2) n++;
            }
        return n;
    }

    /// <summary>The 400th frame of the danmaku benchmark (stepped by frames from a fixed seed: the same picture on any machine).</summary>
    /// <param name="hidden">The danmaku at no opacity.</param>
    /// <param name="statistics">The statistics card shown (its figures are the same in both shots: nothing in them follows the clock by frame 400).</param>
    private byte[] Shot(string mode, string name, bool hidden, bool statistics = false, string[]? args = null)
    {
        var data = Path.Combine(_dir, mode + "-" + name);
        Directory.CreateDirectory(data);
        // What the clock decides stays out of the picture: the video's auto-play notice, and the statistics card unless asked.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\":1,\"ints\":{\"QAFirstTimeShow\":0,\"DefaultPlayVideo\":0,\"AnalysisOnOff\":" + (statistics ? 1 : 0) + "}"
            + (hidden ? ",\"floats\":{\"DanmuAlphaSliderKey\":0}" : "") + "}");
        var shot = Path.Combine(_dir, mode + "-" + name + ".png");
        var r = AppProcess.Run(["--bench-danmaku", "300", "--text-compositing", mode, "--window-size", $"{Width}x{Height}",
            "--screenshot", shot, "--screenshot-frame", "400", "--data-dir", data, .. args ?? []], needsDisplay: true, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, $"{mode} {name}: exit {r.ExitCode}: {r.Stderr}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (img.Width, img.Height));
        return img.Data;
    }
}
