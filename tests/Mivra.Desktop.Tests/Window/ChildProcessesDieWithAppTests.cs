using System.Diagnostics;

namespace Mivra.Desktop.Tests.Window;

/// <summary>
/// The real app watching a room (its embedded stand-in makes the stream with one ffmpeg, the player decodes it
/// with another) is killed with SIGKILL, which runs no clean-up at all: both ffmpeg children must die with it.
/// </summary>
public sealed class ChildProcessesDieWithAppTests
{
    private static List<int> Children(int pid)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int child)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1]) == pid && File.ReadAllText(Path.Combine(dir, "comm")).Trim() == "ffmpeg") found.Add(child);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }

    private static bool Alive(int pid) => File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ", StringComparison.Ordinal);

    /// <summary>A file another process is writing, or "" while there is none.</summary>
    private static string ReadShared(string path)
    {
        try { return File.ReadAllText(path); }
        catch (IOException) { return ""; }
    }

    private static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
    }

    /// <summary>Starts the app watching room 96, waits for both ffmpeg children, runs <paramref name="meanwhile"/>
    /// (it returns the children to watch) and kills the app with SIGKILL: every one of them must die with it.</summary>
    private static void KillWhileWatching(Func<Process, List<int>, List<int>> meanwhile) => KillWhileWatching((app, children, _) => meanwhile(app, children));

    private static void KillWhileWatching(Func<Process, List<int>, string, List<int>> meanwhile)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("run under xvfb-run: this test needs a display for the window");
        var data = Path.Combine(Path.GetTempPath(), "mivra-kill-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "format": 1, "ints": { "QAFirstTimeShow": 0 } }""");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { AppProcess.AppDll, "--data-dir", data, "--room", "96" }) start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            List<int> children = [];
            while (DateTime.UtcNow < deadline && (children = Children(app.Id)).Count < 2) Thread.Sleep(200);
            Assert.True(children.Count >= 2, $"expected the stand-in's and the player's ffmpeg, saw {children.Count}");
            children = meanwhile(app, children, data);

            Process.Start("kill", ["-KILL", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            app.WaitForExit();
            deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && children.Any(Alive)) Thread.Sleep(100);
            Assert.DoesNotContain(children, Alive);
        }
        finally
        {
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Killing_the_app_with_SIGKILL_ends_its_ffmpeg_children() => KillWhileWatching((_, children) => children);

    [Fact]
    public void The_decoder_started_again_for_a_lost_stream_dies_with_the_app_too()
    {
        KillWhileWatching((app, children, data) =>
        {
            // Once the picture plays (two processes are there before the first frame is), the stand-in's producer
            // ends: the player's stream is lost, and the player asks again with a new ffmpeg.
            var log = Path.Combine(data, "mivra.log");
            var playing = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < playing && !ReadShared(log).Contains("first video frame", StringComparison.Ordinal)) Thread.Sleep(100);
            Assert.True(ReadShared(log).Contains("first video frame", StringComparison.Ordinal), "the room never played: " + ReadShared(log));
            children = Children(app.Id);
            int producer = Assert.Single(children, c => CommandLine(c).Contains("testsrc2", StringComparison.Ordinal));
            int decoder = Assert.Single(children, c => c != producer);
            Process.Start("kill", [producer.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            var deadline = DateTime.UtcNow.AddSeconds(30);
            List<int> now = [];
            while (DateTime.UtcNow < deadline)
            {
                now = Children(app.Id);
                if (now.Count >= 2 && !now.Contains(producer) && !now.Contains(decoder)) break;
                Thread.Sleep(100);
            }
            Assert.True(now.Count >= 2 && !now.Contains(decoder),
                $"no new decoder after the stream was lost: {string.Join(", ", now)}; the app's log:\n" + File.ReadAllText(Path.Combine(data, "mivra.log")));
            Assert.False(Alive(decoder)); // the lost stream's own decoder did not linger either
            return now;
        });
    }
}
