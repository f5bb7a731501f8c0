using Mivra.Desktop.Host;
using Mivra.Engine;
using StbImageSharp;

namespace Mivra.Desktop.Tests.Host;

public class HostPartsTests
{
    [Fact]
    public void FrameTimesAreSummarisedAsFpsMedianAndP95()
    {
        var stats = new FrameTimeStats();
        // Without frames the summary is all zeros, not the NaN that dividing zero by zero would
        // give.
        Assert.Equal(new FrameTimeStats.Summary(0, 0, 0, 0), stats.Summarize());
        for (int i = 0; i < 19; i++) stats.Add(0.010);
        stats.Add(0.100); // one long frame
        stats.Add(double.NaN); // ignored
        var s = stats.Summarize();
        Assert.Equal(20, s.Frames);
        // 19 × 0.010 s + 0.100 s = 0.29 s; the NaN adds neither a frame nor time.
        Assert.Equal(20 / 0.29, s.Fps, 6);
        Assert.Equal(10, s.MedianMs, 6);
        Assert.Equal(10, s.P95Ms, 6);   // the 19th of 20 sorted frames
        stats.Add(0.100);
        // Of 21 sorted frames the 20th now marks 95 %, and the last two are the long ones.
        Assert.Equal(100, stats.Summarize().P95Ms, 6);
        Assert.Matches(@"^\d+\.\d fps, median \d+\.\d\d ms, p95 \d+\.\d\d ms \(21 frames\)$", stats.Summarize().ToString());
    }

    [Fact]
    public void The_pacer_sleeps_on_input_until_the_frame_is_due_and_input_starts_a_frame_at_once()
    {
        // Its own clock, moved on by the waits: the schedule is checked, not how a busy machine keeps it.
        double now = 0;
        var pacer = new FramePacer(() => now);
        var asked = new List<(int Ms, bool First)>();
        bool input = false;
        bool WaitForInput(int ms, bool first)
        {
            asked.Add((ms, first));
            if (!input) now += ms / 1000.0;
            return input;
        }
        pacer.Wait(5, WaitForInput); // the first frame starts at once
        Assert.Empty(asked);
        pacer.Wait(5, WaitForInput); // no input: the wait lasts until the frame is due, 200 ms after the first
        Assert.True(asked[0].First && asked.Skip(1).All(a => !a.First));
        Assert.InRange(asked[0].Ms, 199, 201);
        Assert.InRange(now, 0.199, 0.201);
        asked.Clear();
        now += 0.08;
        input = true;
        pacer.Wait(5, WaitForInput); // 80 ms into the period input ends the wait at once ...
        Assert.InRange(Assert.Single(asked).Ms, 119, 121);
        input = false;
        asked.Clear();
        pacer.Wait(5, WaitForInput); // ... and the next frame is a whole period after it, not 320 ms on the old schedule
        Assert.InRange(asked[0].Ms, 199, 201);
        Assert.InRange(now, 0.479, 0.481);

        // An idle wait holds the next frame back longer than the period, until input ends it; the frame after that
        // keeps the period again.
        pacer.Wait(30, WaitForInput); // on the 30-a-second schedule from 0.68 s
        asked.Clear();
        pacer.Wait(30, WaitForInput, idleSeconds: 0.1);
        Assert.InRange(asked.Sum(a => a.Ms), 99, 101);
        Assert.InRange(now, 0.779, 0.781);
        asked.Clear();
        now += 0.03;
        input = true;
        pacer.Wait(30, WaitForInput, idleSeconds: 0.1);
        Assert.InRange(Assert.Single(asked).Ms, 99, 101); // asked to sleep 100 ms, and woken at once
        Assert.InRange(now, 0.809, 0.811);
        input = false;
        pacer.Wait(30, WaitForInput);
        Assert.InRange(now, 0.842, 0.845);
    }

    /// <summary>
    /// On 1024 × 768 the width sets the limit: 90 % of 1024 is 921.6, and 720 × 921.6 / 1280 gives
    /// a height of about 518.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 1280, 800, 405, 720)] // too tall for 90 % of 800: scaled down, same shape
    [InlineData(ScreenOrientation.Portrait, 1920, 1080, 540, 960)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1920, 1080, 1280, 720)]
    [InlineData(ScreenOrientation.LandscapeRight, 1024, 768, 922, 518)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0, 0, 1280, 720)] // display size unknown
    public void TheWindowTakesTheOrientationsShapeFittedToTheDisplay(ScreenOrientation o, int dw, int dh, int w, int h)
    {
        var (aw, ah) = WindowShape.For(o, dw, dh);
        Assert.InRange(aw, w - 1, w + 1);
        Assert.InRange(ah, h - 1, h + 1);
        Assert.True(aw <= Math.Max(dw, 1280) && ah <= Math.Max(dh, 960));
    }

    [Fact]
    public void PngRoundTripsThroughADecoder()
    {
        const int w = 3, h = 2;
        // The second row has a different value in every byte and alphas below 255, so swapped
        // channels or premultiplied colours would show.
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];
        var png = PngWriter.Encode(px, w, h);
        var img = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (img.Width, img.Height));
        Assert.Equal(px, img.Data);
        // 4 × 2 pixels need 32 bytes, and px has 24.
        Assert.Throws<ArgumentException>(() => PngWriter.Encode(px, 4, 2));
    }

    /// <summary>
    /// One variable that is set is enough; an empty one counts as not set.
    /// </summary>
    [Theory]
    [InlineData(":0", null, null, true)]
    [InlineData(null, "wayland-0", null, true)]
    [InlineData(null, null, "offscreen", true)]
    [InlineData("", "", null, false)]
    public void ADisplayIsFoundThroughTheEnvironment(string? display, string? wayland, string? driver, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        Assert.Equal(expected, DisplayCheck.HasDisplay(k => env.GetValueOrDefault(k), out var problem));
        if (!expected) Assert.Contains("xvfb-run", problem);
    }

    [Fact]
    public void TheNoDisplayHintNamesTheRunScriptInACheckoutAndTheInstalledCommandElsewhere()
    {
        var checkout = Directory.CreateTempSubdirectory("mivra-hint-");
        try
        {
            var output = Directory.CreateDirectory(Path.Combine(checkout.FullName, "src", "Mivra.Desktop", "bin", "Release", "net10.0"));
            Directory.CreateDirectory(Path.Combine(checkout.FullName, "scripts"));
            File.WriteAllText(Path.Combine(checkout.FullName, "scripts", "run.sh"), "");
            // The run script alone is not a checkout of this app: the solution file is beside it.
            Assert.Contains("xvfb-run -a mivra ", DisplayCheck.HintFor(output.FullName));
            File.WriteAllText(Path.Combine(checkout.FullName, "Mivra.slnx"), "");
            Assert.Contains("xvfb-run -a bash scripts/run.sh ", DisplayCheck.HintFor(output.FullName));
            Assert.Contains("xvfb-run -a mivra ", DisplayCheck.HintFor("/usr/lib/mivra/"));
        }
        finally
        {
            checkout.Delete(recursive: true);
        }
    }
}
