/*
 * Checks how desktop fonts are found, loaded and measured, using real font files installed on the
 * machine. FontConfigLookup and FindChineseCandidates supply candidate faces; DesktopFonts.Load
 * combines a Latin face with a Chinese one and keeps the face it cuts from a collection in a cache
 * folder. The tests then question fonts.Metrics, whose advances and face numbers text layout
 * depends on.
 */
using Mivra.Desktop.Fonts;
using Mivra.Engine;

namespace Mivra.Desktop.Tests.Fonts;

public sealed class DesktopFontsTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so every test starts with its own cache folder,
    /// which does not exist yet.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "mivra-font-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never load fonts leave no folder behind, and deleting a missing one would
        // throw.
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
    }

    /// <summary>
    /// Each output line is a path, a tab and a face index. An empty index counts as 0, while
    /// relative paths, lines without a tab and blank lines are dropped. The faces are joined as
    /// path#index with a bar between them.
    /// </summary>
    [Theory]
    [InlineData("/usr/share/fonts/a.ttf\t0\n/usr/share/fonts/b.ttc\t1\n", "/usr/share/fonts/a.ttf#0|/usr/share/fonts/b.ttc#1")]
    [InlineData("/x/with space.ttf\t\n", "/x/with space.ttf#0")]
    [InlineData("relative.ttf\t0\nno tab here\n\n", "")]
    [InlineData("", "")]
    public void FontconfigOutputIsReadAsFaces(string output, string expected)
    {
        var faces = FontConfigLookup.ParseFaces(output);
        Assert.Equal(expected, string.Join("|", faces.Select(f => $"{f.Path}#{f.Index}")));
    }

    [Fact]
    public void FontconfigNamesInstalledLatinAndChineseFaces()
    {
        var latin = FontConfigLookup.Match(FontConfigLookup.LatinPattern);
        Assert.NotNull(latin);
        Assert.True(File.Exists(latin.Value.Path));
        var chinese = DesktopFonts.FindChineseCandidates().ToList();
        Assert.NotEmpty(chinese);
        Assert.All(chinese, f => Assert.True(File.Exists(f.Path)));
    }

    [Fact]
    public void LatinComesFromTheFirstFaceAndChineseFromTheCutCollectionFace()
    {
        // Load order decides the face numbers: the Latin face is source 0 and the cut Chinese face
        // source 1, which the SourceOf checks rely on.
        using var fonts = DesktopFonts.Load(InstalledFonts.LatinFace(), [new FontFace(InstalledFonts.Collection, 0)], _cache);
        Assert.Equal(2, fonts.Faces.Count);
        Assert.Equal(0, fonts.Metrics.SourceOf('A'));
        Assert.Equal(1, fonts.Metrics.SourceOf('弹'));
        Assert.False(fonts.Metrics.Covers(0x10FFFD)); // a private-use code point no face has
        // The cut face is kept for the next start.
        var cached = Assert.Single(Directory.GetFiles(_cache));
        Assert.Equal(FontFiles.CacheName(new FontFace(InstalledFonts.Collection, 0)), Path.GetFileName(cached));
        // The cache folder is filled by now, and this second load must measure the same as the
        // first.
        using var again = DesktopFonts.Load(InstalledFonts.LatinFace(), [new FontFace(InstalledFonts.Collection, 0)], _cache);
        Assert.Equal(fonts.Metrics.Advance('弹', 40), again.Metrics.Advance('弹', 40));
    }

    [Fact]
    public void MeasuredAdvancesScaleWithSizeAndMatchTheRasterizersOwn()
    {
        using var fonts = DesktopFonts.Load(InstalledFonts.LatinFace(), [new FontFace(InstalledFonts.Collection, 0)], _cache);
        var m = fonts.Metrics;
        Assert.Equal(m.Advance('W', 10) * 4, m.Advance('W', 40), 3);
        Assert.True(m.Advance('W', 20) > m.Advance('i', 20));
        Assert.True(m.LineHeight(20) >= m.Ascent(20));
        // FontStashSharp's own measurement of a string, at a size where its whole-pixel advances barely round.
        var font = fonts.System.GetFont(200);
        const string text = "Mivra 弹幕 666";
        float ours = RichTextLayout.Compute(text, 200, m).PreferredWidth;
        float theirs = font.MeasureString(text).X;
        // The tolerance is one pixel per character, here 12 either way, because the other
        // measurement rounds each advance to whole pixels.
        Assert.InRange(ours, theirs - text.Length, theirs + text.Length);
    }

    [Fact]
    public void WithoutAChineseFaceTheErrorNamesThePackageToInstall()
    {
        var latinOnly = InstalledFonts.LatinFace();
        // One candidate has no Chinese glyphs and the other does not exist. Both must be passed
        // over, ending in the set-up error rather than a file error.
        var e = Assert.Throws<FontSetupException>(() => DesktopFonts.Load(latinOnly, [latinOnly, new FontFace("/nonexistent/font.ttc", 0)], _cache));
        Assert.Contains("fonts-wqy-microhei", e.Message);
        Assert.Contains("fonts-noto-cjk", e.Message);
    }

    [Fact]
    public void MeasuringCharactersMeasuredBeforeAllocatesNothing()
    {
        // Every glyph laid out or drawn asks for its advance and face: a busy room asks tens of thousands of times a second.
        using var fonts = DesktopFonts.Load(InstalledFonts.LatinFace(), [new FontFace(InstalledFonts.Collection, 0)], _cache);
        var m = fonts.Metrics;
        const string text = "弹幕 666 hello 主播";
        // The first pass fills whatever is remembered per character, so the count below covers
        // repeat lookups only.
        foreach (var c in text) m.Advance(c, 20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 1000; i++)
            foreach (var c in text) sum += m.Advance(c, 20) + m.SourceOf(c);
        // The counter belongs to this thread, so tests running in parallel cannot disturb it.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }
}
