namespace Mivra.Engine.Tests.Services;

/// <summary>Fresh process-wide services and a private temporary folder per test; log lines are collected.</summary>
public abstract class ServicesTest : IDisposable
{
    protected readonly string Folder;
    protected readonly List<(LogLevel Level, string Text)> LogLines = new();
    private readonly IDisposable _sink;

    protected ServicesTest()
    {
        EngineServices.ResetForTests();
        Log.ConsoleEnabled = false;
        _sink = Log.AddSink((level, text) => { lock (LogLines) LogLines.Add((level, text)); });
        Folder = Path.Combine(Path.GetTempPath(), "mivra-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
    }

    /// <summary>Permission bits of a file or folder; the desktop app runs on Linux only.</summary>
    protected static UnixFileMode ModeOf(string path) =>
        OperatingSystem.IsWindows() ? throw new PlatformNotSupportedException() : File.GetUnixFileMode(path);

    protected List<string> Errors()
    {
        lock (LogLines) return LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
    }

    public virtual void Dispose()
    {
        _sink.Dispose();
        EngineServices.ResetForTests();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The real disk, with hooks that can fail any step the way a full disk or a crash would.</summary>
public sealed class FaultyFileSystem : IStoreFileSystem
{
    private readonly RealStoreFileSystem _real = RealStoreFileSystem.Instance;

    public Action<string>? BeforeWrite;
    public Action<string, string>? BeforeReplace;
    public Action<string, string>? BeforeMove;
    public int Writes;

    public bool FileExists(string path) => _real.FileExists(path);
    public byte[] ReadAllBytes(string path) => _real.ReadAllBytes(path);

    public void WriteNewFileDurably(string path, ReadOnlySpan<byte> bytes)
    {
        BeforeWrite?.Invoke(path);
        _real.WriteNewFileDurably(path, bytes);
        Writes++;
    }

    public void Replace(string source, string destination)
    {
        BeforeReplace?.Invoke(source, destination);
        _real.Replace(source, destination);
    }

    public void Move(string source, string destination)
    {
        BeforeMove?.Invoke(source, destination);
        _real.Move(source, destination);
    }

    public void Delete(string path) => _real.Delete(path);
    public IEnumerable<string> ListFiles(string folder, string pattern) => _real.ListFiles(folder, pattern);
    public void SyncFolder(string folder) => _real.SyncFolder(folder);
}

/// <summary>Stands for the process dying: nothing in the app catches it.</summary>
public sealed class SimulatedCrash : Exception;
