using Mivra.App.Shell;
using Mivra.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Mivra.App.Tests;

/// <summary>
/// A fresh engine per test with the engine's services and the app's process-wide state reset before it and after it
/// (one reset point: <see cref="ProcessState"/>), and a temporary data folder for the preferences and the
/// database. The engine and its services are process-wide, so App tests run one at a time.
/// </summary>
public abstract class AppTest : IDisposable
{
    protected readonly Mivra.Engine.Engine Engine;
    protected readonly List<string> Failures = new();
    protected readonly List<(LogLevel Level, string Text)> LogLines = new();
    protected readonly string DataDir;
    private readonly IDisposable _logSink;

    protected AppTest()
    {
        ProcessState.ResetForTests();
        Log.ConsoleEnabled = false;
        DataDir = Path.Combine(Path.GetTempPath(), "mivra-app-tests", Guid.NewGuid().ToString("N"));
        EngineServices.Start(DataDir);
        _logSink = Log.AddSink((level, text) => { lock (LogLines) LogLines.Add((level, text)); });
        Engine = new Mivra.Engine.Engine();
        Engine.Failed += (where, e) => Failures.Add($"{where}: {e.Message}");
    }

    /// <summary>Log lines so far that contain <paramref name="part"/>.</summary>
    protected List<string> LogLinesWith(string part)
    {
        lock (LogLines) return LogLines.Where(l => l.Text.Contains(part, StringComparison.Ordinal)).Select(l => l.Text).ToList();
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        _logSink.Dispose();
        EngineServices.Stop();
        ProcessState.ResetForTests();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
