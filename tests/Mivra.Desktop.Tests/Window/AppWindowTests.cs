using StbImageSharp;

namespace Mivra.Desktop.Tests.Window;

/// <summary>The real executable: its window's picture, and how it ends when it cannot run.</summary>
public sealed class AppWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-window-test-" + Guid.NewGuid().ToString("N"));

    public AppWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheFirstStartIsALandscapeWindowAndTheNextOpensItAsLeftBackOnTheDisplay()
    {
        var shot = Path.Combine(_dir, "out.png");
        var data = Path.Combine(_dir, "data");
        var r = AppProcess.Run(["--screenshot", shot, "--screenshot-after", "2", "--data-dir", data], needsDisplay: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // 1280x800, or that shape fitted to a smaller display.
        Assert.True(img.Width > img.Height, $"{img.Width}x{img.Height} is not landscape");
        Assert.InRange(img.Width * 800.0 / (img.Height * 1280.0), 0.99, 1.01);
        var colours = new HashSet<uint>();
        for (int i = 0; i < img.Data.Length; i += 4 * 97) colours.Add(BitConverter.ToUInt32(img.Data, i));
        Assert.True(colours.Count > 3, $"the picture is (nearly) one flat colour: {colours.Count} colours");
        // It ran in the given data folder and logged there.
        Assert.Contains("screenshot", File.ReadAllText(Path.Combine(data, "mivra.log")));
        Assert.DoesNotContain("   at ", r.Stderr); // no stack trace on a normal run
        Assert.Contains($"\"WindowGeometry\": \"", File.ReadAllText(Path.Combine(data, "prefs.json")));

        // A window the user left far off every display (a display unplugged since): its size comes back, on the display.
        var prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, """{"format":1,"strings":{"WindowGeometry":"7000,5000,700,500,0,0"},"ints":{"QAFirstTimeShow":0}}""");
        r = AppProcess.Run(["--screenshot", shot, "--screenshot-after", "1", "--data-dir", data], needsDisplay: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((700, 500), (img.Width, img.Height));
        var log = File.ReadAllText(Path.Combine(data, "mivra.log"));
        var line = log.Split('\n').Last(l => l.Contains("as the last run left it"));
        Assert.Contains("it was 700x500 at 7000,5000", line);
        var at = System.Text.RegularExpressions.Regex.Match(line, @"window 700x500 at (\d+),(\d+) ");
        Assert.True(at.Success, line);
        // On the display: its right and bottom edges at the display's (no display here is 7000 wide).
        Assert.InRange(int.Parse(at.Groups[1].Value), 0, 7000 - 700 - 1);
        Assert.InRange(int.Parse(at.Groups[2].Value), 0, 5000 - 500 - 1);
        Assert.Contains($"\"WindowGeometry\": \"{at.Groups[1].Value},{at.Groups[2].Value},700,500,0,0\"", File.ReadAllText(prefs));

        // A size on the command line wins for that run and is not remembered.
        r = AppProcess.Run(["--screenshot", shot, "--screenshot-after", "1", "--window-size", "640x900", "--data-dir", data], needsDisplay: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((640, 900), (img.Width, img.Height));
        Assert.Contains(",700,500,0,0\"", File.ReadAllText(prefs));
    }

    [Theory]
    [InlineData("900x600")] // a landscape window the user gave: the room keeps it
    [InlineData("540x960")] // a portrait browsing window: a landscape stream turns it landscape
    public void EnteringARoomKeepsADecoratedWindowAndTurnsOnlyAPortraitOne(string size)
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"format":1,"ints":{"QAFirstTimeShow":0}}""");
        var shot = Path.Combine(_dir, "room.png");
        // Taken once the stream plays, however late it comes on a loaded machine.
        string[] args = ["--room", "5", "--screenshot", shot, "--screenshot-after-video", "2", "--data-dir", data];
        var r = AppProcess.Run([.. args, "--window-size", size], needsDisplay: true, timeoutSeconds: 120);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "mivra.log"));
        Assert.Contains("first video frame", log); // the room was entered and its landscape stream is playing
        Assert.DoesNotContain("full screen", log);
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        if (size == "900x600") Assert.Equal((900, 600), (img.Width, img.Height));
        else
        {
            // The default landscape shape fitted to the display (1280x720 on a 1920x1080 one).
            Assert.True(img.Width > img.Height, $"{img.Width}x{img.Height} is not landscape");
            Assert.InRange(img.Width * 9.0 / (img.Height * 16.0), 0.99, 1.01);
            Assert.Contains($"window {img.Width}x{img.Height} at ", log);
        }
    }

    [Fact]
    public void DanmakuCompositedOnTheCpuLookTheSameAsDrawnAsQuads()
    {
        // The danmaku benchmark is stepped by frames from a fixed seed, so its 400th frame is the same picture on any machine.
        // What the clock decides stays out of it: the statistics panel (its count of danmaku dropped for coming late) and
        // the video's auto-play, whose notice that the room has no stream came before or after frame 400 as the
        // machine's load had it (a channel then differed by 39, 68 or 255).
        byte[] Shot(string mode)
        {
            var shot = Path.Combine(_dir, mode + ".png");
            Directory.CreateDirectory(Path.Combine(_dir, mode));
            File.WriteAllText(Path.Combine(_dir, mode, "prefs.json"), "{\"format\":1,\"ints\":{\"QAFirstTimeShow\":0,\"AnalysisOnOff\":0,\"DefaultPlayVideo\":0}}");
            var r = AppProcess.Run(["--bench-danmaku", "300", "--text-compositing", mode, "--screenshot", shot, "--screenshot-frame", "400",
                "--data-dir", Path.Combine(_dir, mode)], needsDisplay: true, timeoutSeconds: 120);
            Assert.True(r.ExitCode == 0, $"{mode}: exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains(mode == "cpu" ? "through the CPU layer" : "as quads", File.ReadAllText(Path.Combine(_dir, mode, "mivra.log")));
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha).Data;
        }
        var quads = Shot("quads");
        var cpu = Shot("cpu");
        Assert.Equal(quads.Length, cpu.Length);
        int inked = 0, differing = 0, worst = 0;
        for (int i = 0; i < quads.Length; i += 4)
        {
            if (quads[i] + quads[i + 1] + quads[i + 2] > 60) inked++;
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(quads[i + c] - cpu[i + c]);
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
        }
        Assert.True(inked > quads.Length / 4 / 50, $"only {inked} bright pixels: the danmaku are missing");
        // Blending rounds slightly differently on the CPU: at most a step or two, on few pixels.
        Assert.True(worst <= 2, $"a channel differs by {worst}");
        Assert.True(differing < quads.Length / 1000, $"{differing} channels differ");
    }

    [Fact]
    public void WithoutADisplayItExplainsAndExitsWithItsCode()
    {
        var r = AppProcess.Run(["--data-dir", Path.Combine(_dir, "data")], needsDisplay: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["SDL_VIDEODRIVER"] = null });
        Assert.Equal(3, r.ExitCode);
        Assert.Contains("No display", r.Stderr);
        Assert.Contains("xvfb-run -a bash scripts/run.sh", r.Stderr); // a command that exists
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public async Task ASecondStartHandsItsCommandLineToTheRunningAppWhichOpensTheRoom()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"format":1,"ints":{"QAFirstTimeShow":0}}""");
        var shot = Path.Combine(_dir, "first.png");
        // The first run ends a second after a room's first video frame: only the hand-over opens one.
        var first = Task.Run(() => AppProcess.Run(["--screenshot", shot, "--screenshot-after-video", "1", "--data-dir", data], needsDisplay: true, timeoutSeconds: 150));
        var socket = Path.Combine(data, Mivra.Desktop.Instance.HandOverMessage.SocketName);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(socket) && !first.IsCompleted && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.True(File.Exists(socket), "the first run never listened for a second start");

        var second = AppProcess.Run(["--data-dir", data, "--room", "5", "--fps-log"], needsDisplay: false);
        Assert.True(second.ExitCode == 0, $"the second start: exit {second.ExitCode}: {second.Stderr}");
        Assert.Contains("handed --room 5 to the running app (it does not take --fps-log)", second.Stdout);

        var r = await first;
        Assert.True(r.ExitCode == 0, $"the first run: exit {r.ExitCode}: {r.Stderr}");
        var log = File.ReadAllText(Path.Combine(data, "mivra.log"));
        Assert.Contains("a second start handed over its command line", log);
        Assert.Contains("connected for room 5", log);
        Assert.Contains("first video frame", log);
        Assert.True(File.Exists(shot));
        Assert.False(File.Exists(socket)); // gone with the run
    }

    [Fact]
    public void WithTheFolderLockedByARunThatDoesNotAnswerASecondStartSaysItIsInUse()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using var held = Mivra.Engine.DataFolderLock.TryAcquire(data);
        Assert.NotNull(held);
        var second = AppProcess.Run(["--data-dir", data, "--room", "5"], needsDisplay: false);
        Assert.Equal(5, second.ExitCode);
        Assert.Contains("already running with the data folder " + data, second.Stderr);
        Assert.DoesNotContain("   at ", second.Stderr);
        Assert.False(File.Exists(Path.Combine(data, "mivra.log"))); // nothing of the holder's was touched
    }

    [Fact]
    public void ABadCommandLineShowsTheProblemAndTheUsage()
    {
        // Needs no display, as the arguments are to be refused before a window matters.
        var r = AppProcess.Run(["--room", "x"], needsDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--room needs a positive room number", r.Stderr);
        Assert.Contains("Usage: mivra", r.Stderr);
    }

    [Fact]
    public void ACorruptSettingsFileIsReportedAndTheDefaultsApply()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Written before the start, so the app meets the broken file when it reads its settings.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ not json");
        var shot = Path.Combine(_dir, "s.png");
        var r = AppProcess.Run(["--screenshot", shot, "--screenshot-after", "0.5", "--data-dir", data], needsDisplay: true);
        // A broken settings file is only a warning: the app still takes its picture and ends with
        // 0.
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("settings", r.Stderr);
        Assert.Contains("built-in settings are used", r.Stderr);
        Assert.True(File.Exists(shot));
    }
}
