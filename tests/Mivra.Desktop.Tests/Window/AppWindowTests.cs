using StbImageSharp;

namespace Mivra.Desktop.Tests.Window;

/// <summary>The real executable: its window's picture, and how it ends when it cannot run.</summary>
public sealed class AppWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-window-test-" + Guid.NewGuid().ToString("N"));

    public AppWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void TheScreenshotIsTheWindowsPortraitPictureAndTheAppExitsCleanly()
    {
        var shot = Path.Combine(_dir, "out.png");
        var data = Path.Combine(_dir, "data");
        var r = AppProcess.Run(["--screenshot", shot, "--screenshot-after", "2", "--data-dir", data], needsDisplay: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.True(img.Height > img.Width, $"{img.Width}x{img.Height} is not portrait");
        Assert.InRange(img.Width, 300, 540);
        var colours = new HashSet<uint>();
        for (int i = 0; i < img.Data.Length; i += 4 * 97) colours.Add(BitConverter.ToUInt32(img.Data, i));
        Assert.True(colours.Count > 3, $"the picture is (nearly) one flat colour: {colours.Count} colours");
        // It ran in the given data folder and logged there.
        Assert.Contains("screenshot", File.ReadAllText(Path.Combine(data, "mivra.log")));
        Assert.DoesNotContain("   at ", r.Stderr); // no stack trace on a normal run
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
    public async Task ASecondRunOnTheSameDataFolderSaysSoAndExitsWithItsCode()
    {
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "first.png");
        var first = Task.Run(() => AppProcess.Run(["--screenshot", shot, "--screenshot-after", "3", "--data-dir", data], needsDisplay: true));
        var log = Path.Combine(data, "mivra.log");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(log) && !first.IsCompleted && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.True(File.Exists(log), "the first run never started");

        var second = AppProcess.Run(["--data-dir", data], needsDisplay: false);
        Assert.Equal(5, second.ExitCode);
        Assert.Contains("already running with the data folder " + data, second.Stderr);
        Assert.DoesNotContain("   at ", second.Stderr);

        var r = await first;
        Assert.True(r.ExitCode == 0, $"the first run: exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void ABadCommandLineShowsTheProblemAndTheUsage()
    {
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
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ not json");
        var shot = Path.Combine(_dir, "s.png");
        var r = AppProcess.Run(["--screenshot", shot, "--screenshot-after", "0.5", "--data-dir", data], needsDisplay: true);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("settings", r.Stderr);
        Assert.Contains("built-in settings are used", r.Stderr);
        Assert.True(File.Exists(shot));
    }
}
