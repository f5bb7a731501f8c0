/*
 * Fills per-index arrays of text layouts and start positions once in the constructor, so the timed
 * frames compute no layouts here. From then on, motion depends only on the clock: BeforeStep
 * stores the seconds since start in _t, and DrawScene works out each position afresh from its
 * start position and _t. A slow machine therefore shows larger jumps, not slower movement.
 * BeforeStep also feeds the gaps between its own calls to the statistics, and ends the run once
 * warm-up and measuring time have passed.
 */
using System.Numerics;
using Mivra.Desktop.CommandLine;
using Mivra.Desktop.Fonts;
using Mivra.Desktop.Rendering;
using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>
/// The drawing benchmark ("--bench-draw"): a 1280 x 720 window drawing 500 moving text runs of about twenty
/// Latin and Chinese characters and 200 moving textured quads, as fast as it can (no vsync, no frame cap).
/// After a second of warm-up it measures frame times for "--bench-seconds", reports them on the console
/// and in the log, and exits.
/// </summary>
public sealed class DrawBenchmarkGame : DesktopGame
{
    public const int TextRuns = 500, Quads = 200;
    private const double WarmUp = 1.0;

    private readonly FrameTimeStats _stats = new();
    private readonly RichTextLayout[] _layouts = new RichTextLayout[TextRuns];
    /// <summary>
    /// One slot per text run, handed by reference to the draw call with the layout of the same
    /// index, so the two arrays must stay in step.
    /// </summary>
    private readonly object?[] _bakes = new object?[TextRuns];
    private readonly Vector2[] _textStart = new Vector2[TextRuns];
    private readonly Vector2[] _quadStart = new Vector2[Quads];
    private Texture? _texture;
    private double _t, _last = double.NaN;

    public DrawBenchmarkGame(CommandLineOptions options, DesktopFonts fonts)
        : base(options, fonts, null, (WindowShape.LandscapeWidth, WindowShape.LandscapeHeight))
    {
        Application.targetFrameRate = -1;
        // The fixed seed repeats the same texts and places on each run, which keeps results
        // comparable.
        var rng = new Random(7);
        string[] words = ["主播好", "666", "哈哈哈哈", "Mivra", "弹幕测试", "来了来了", "nice!", "好看", "GG", "前方高能", "LOL"];
        for (int i = 0; i < TextRuns; i++)
        {
            // Stops at 18 to 23 characters (at most 17, plus a five-letter word and a space), so
            // the cuts at 6 below are always in range.
            var text = "";
            while (text.Length < 18) text += words[rng.Next(words.Length)] + (rng.Next(3) == 0 ? " " : "");
            var markup = (i % 8) switch
            {
                0 => $"<#00FFFF>{text[..6]}</color>{text[6..]}",
                1 => $"<b>{text[..6]}</b>{text[6..]}",
                2 => $"<i>{text[..6]}</i>{text[6..]}",
                _ => text,
            };
            _layouts[i] = RichTextLayout.Compute(markup, 24, fonts.Metrics);
            _textStart[i] = new Vector2(rng.Next(1280), rng.Next(700));
        }
        for (int i = 0; i < Quads; i++) _quadStart[i] = new Vector2(rng.Next(1280), rng.Next(720));
    }

    protected override void BeforeStep(double sinceStart)
    {
        // The first call has no earlier time, hence the NaN check. A gap counts if it ends after
        // warm-up: calls at 0.995 and 1.005 add 0.010.
        if (!double.IsNaN(_last) && sinceStart >= WarmUp) _stats.Add(sinceStart - _last);
        _last = sinceStart;
        _t = sinceStart;
        if (sinceStart >= WarmUp + Options.BenchSeconds)
        {
            var s = _stats.Summarize();
            var line = $"bench-draw {(Options.BenchBaked ? "baked" : "unbaked")} text: {TextRuns} text runs + {Quads} textured quads at {Screen.width}x{Screen.height}: {s}";
            Console.WriteLine(line);
            Log.Info(line);
            Quit(0);
        }
    }

    // The benchmark's picture is not made of the engine's canvases: every frame is drawn.
    protected override bool WantsPicture(double sinceStart) => true;

    protected override bool DrawsChangesOnly => false;

    protected override void DrawScene(MonoGameRenderer renderer)
    {
        _texture ??= MakeTexture();
        float w = Screen.width, h = Screen.height;
        var uv = new Rect(0, 0, 1, 1);
        for (int i = 0; i < Quads; i++)
        {
            var p = Wrap(_quadStart[i] + new Vector2((float)(_t * 90), 0), w, h);
            float angle = (float)(_t + i) * 0.5f;
            var rot = Matrix3x2.CreateRotation(angle, p);
            Vector2 C(float x, float y) => Vector2.Transform(p + new Vector2(x, y), rot);
            renderer.DrawQuad(_texture, uv, new Quad(C(-24, 24), C(-24, -24), C(24, -24), C(24, 24)), new Color(1, 1, 1, 0.9f));
        }
        var text = renderer.Texts!;
        for (int i = 0; i < TextRuns; i++)
        {
            // Wrapping over 400 more than the width, then shifting back by 400, lets a run slide
            // out past the left edge before it reappears at the right.
            var p = Wrap(_textStart[i] - new Vector2((float)(_t * 120), 0), w + 400, h);
            var m = Matrix3x2.CreateTranslation(p.X - 400, p.Y);
            text.Draw(_layouts[i], m, Color.white, ref _bakes[i], Options.BenchBaked);
        }
    }

    /// <summary>
    /// The second remainder brings negatives into range: -20 over 1680 stays -20, becomes 1660, and
    /// remains 1660.
    /// </summary>
    private static Vector2 Wrap(Vector2 p, float w, float h) => new(((p.X % w) + w) % w, ((p.Y % h) + h) % h);

    private static Texture MakeTexture()
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                // The first two bytes rise by 4 per pixel up to 252, and the third alternates in
                // 8-pixel squares: pixel (8, 0) gets 32, 0, 255, 255.
                px[i] = (byte)(x * 4); px[i + 1] = (byte)(y * 4); px[i + 2] = (byte)(((x / 8 + y / 8) & 1) * 255); px[i + 3] = 255;
            }
        return new Texture(n, n, px) { name = "bench" };
    }
}
