using System.Globalization;
using System.Text;

namespace Mivra.Engine;

/// <summary>
/// The diagnostic log: standard error plus "mivra.log" in the data folder once <see cref="Initialize"/>
/// has run. Every line carries its UTC time and level and passes through <see cref="LogRedactor"/>.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    public const string FileName = "mivra.log";

    // A log that grows past this is moved to "mivra.log.1" at start-up, so it never fills the disk.
    private const long RotateAtBytes = 4 * 1024 * 1024;

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static Action<LogLevel, string>[] _sinks = [];
    private static bool _fileBroken;

    /// <summary>Whether lines go to standard error. On by default; tests may switch it off.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the open log file, or null before <see cref="Initialize"/>.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return _filePath; }
    }

    /// <summary>Opens (appending) the log file in <paramref name="folder"/>; an earlier file is closed.</summary>
    public static void Initialize(string folder)
    {
        var path = Path.Combine(folder, FileName);
        string? problem = null;
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                DataFolder.EnsureCreated(folder);
                RotateIfLarge(path);
                var options = new FileStreamOptions
                {
                    Mode = FileMode.Append,
                    Access = FileAccess.Write,
                    Share = FileShare.ReadWrite,
                };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                _file = new StreamWriter(new FileStream(path, options), new UTF8Encoding(false)) { AutoFlush = true };
                _filePath = path;
                _fileBroken = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"log file {path} cannot be opened ({e.Message}); logging to the console only";
            }
        }
        if (problem != null) Warning(problem);
    }

    /// <summary>Closes the log file; later lines go to the console and sinks only.</summary>
    public static void Shutdown()
    {
        lock (Gate) CloseFileLocked();
    }

    /// <summary>Adds a receiver of every (redacted) message; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<LogLevel, string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) _sinks = [.. _sinks, sink];
        return new SinkHandle(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error line naming what was being done, the exception's type and message, and its stack.</summary>
    public static void Exception(string context, Exception e) =>
        Write(LogLevel.Error, e.StackTrace is { } stack
            ? $"{context}: {e.GetType().Name}: {e.Message}{Environment.NewLine}{stack}"
            : $"{context}: {e.GetType().Name}: {e.Message}");

    public static void Write(LogLevel level, string message)
    {
        var text = LogRedactor.Redact(message ?? "");
        var line = FormatLine(DateTime.UtcNow, level, text);
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            sinks = _sinks;
            if (ConsoleEnabled)
            {
                try { Console.Error.WriteLine(line); }
                catch (IOException) { /* a closed stderr must not take the app down */ }
            }
            if (_file != null && !_fileBroken)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // Full disk or a vanished file: say so once on the console and stop trying.
                    _fileBroken = true;
                    if (ConsoleEnabled)
                    {
                        try { Console.Error.WriteLine(FormatLine(DateTime.UtcNow, LogLevel.Error, $"log file write failed: {e.Message}")); }
                        catch (IOException) { }
                    }
                }
            }
        }
        foreach (var sink in sinks)
        {
            try { sink(level, text); }
            catch (Exception) { /* a faulty sink must not break logging for everyone else */ }
        }
    }

    internal static string FormatLine(DateTime utc, LogLevel level, string text) =>
        string.Create(CultureInfo.InvariantCulture, $"{utc:yyyy-MM-ddTHH:mm:ss.fffZ} [{LevelName(level)}] {text}");

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };

    private static void RotateIfLarge(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length > RotateAtBytes) File.Move(path, path + ".1", overwrite: true);
    }

    private static void CloseFileLocked()
    {
        try { _file?.Dispose(); }
        catch (IOException) { }
        _file = null;
        _filePath = null;
    }

    /// <summary>Back to the state of a fresh process: no file, no sinks, console on.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            CloseFileLocked();
            _sinks = [];
            _fileBroken = false;
        }
        ConsoleEnabled = true;
    }

    private sealed class SinkHandle(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() => RemoveSink(sink);
    }
}
