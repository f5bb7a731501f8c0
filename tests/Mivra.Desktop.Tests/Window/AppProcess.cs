/*
 * Starts the app as a child process, collects its output and waits for it with a time limit, then
 * returns the exit code and both streams. The command is put together in a fixed order: xvfb-run
 * with its own arguments if needed, dotnet, the app's dll, and last the caller's arguments.
 */
using System.Diagnostics;

namespace Mivra.Desktop.Tests.Window;

/// <summary>
/// Runs the built "mivra" in its own process, the way a user starts it. Without a display in the environment it
/// runs under "xvfb-run -a", so the window tests work from a plain terminal too.
/// </summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "mivra.dll");

    public static Result Run(IEnumerable<string> args, bool needsDisplay, IDictionary<string, string?>? environment = null, int timeoutSeconds = 90)
    {
        Assert.True(File.Exists(AppDll), $"{AppDll} was not built");
        bool wrap = needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var start = new ProcessStartInfo(wrap ? "xvfb-run" : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (wrap)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                // A null value removes a variable the child would otherwise inherit from the test
                // process.
                if (v == null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start the app");
        // Both streams are read while the app runs; a full pipe would block its writes and keep it
        // from exiting.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // Under xvfb-run the app is a descendant of the process started here, so the whole
            // tree has to go.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"mivra did not exit within {timeoutSeconds} s; stderr so far: {(stderr.IsCompleted ? stderr.Result : "")}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
