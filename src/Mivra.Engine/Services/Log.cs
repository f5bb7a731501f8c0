using System.Globalization;
using System.Text;

namespace Mivra.Engine;

/// <summary>
/// The diagnostic log: standard error plus "mivra.log" in the data folder once <see cref="Initialize"/>
/// has run. Every line carries its UTC time and level and passes through <see cref="LogRedactor"/>.
/// Safe to call from any thread. A write that fails (a full disk) does not end the file: the lines that follow are
/// kept in a bounded backlog (the oldest dropped and counted beyond it) and the file is opened again a few seconds
/// later, on the next line, so once space is free the log goes on with a note of what was lost.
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
    // The file failed: lines wait here until it can be opened again at _retryAt (Environment.TickCount64).
    private static readonly Queue<string> Backlog = new();
    private static long _dropped;
    private static long _retryAt;

    /// <summary>Lines kept while the file cannot be written; older ones are dropped and counted.</summary>
    public const int BacklogLines = 1000;

    /// <summary>How long after a failed write the file is tried again; tests shorten it.</summary>
    internal static TimeSpan RetryAfter { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Opens the log file for appending; tests put a disk that fills up in its place.</summary>
    internal static Func<string, Stream> OpenStream { get; set; } = OpenAppend;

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
                _file = Writer(path);
                _filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"log file {path} cannot be opened ({e.Message}); logging to the console only";
            }
        }
        if (problem != null) Warning(problem);
    }

    /// <summary>Closes the log file (one last try for lines waiting after a failed write); later lines go to the console and sinks only.</summary>
    public static void Shutdown()
    {
        lock (Gate)
        {
            if (_file == null && _filePath != null && Backlog.Count > 0) TryResumeLocked(null);
            CloseFileLocked();
        }
    }

    private static Stream OpenAppend(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite,
            // The writer buffers; a second buffer would hold part of a line back after a failed write.
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    private static StreamWriter Writer(string path) => new(OpenStream(path), new UTF8Encoding(false)) { AutoFlush = true };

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
            if (_file != null)
            {
                try { _file.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    BreakLocked(e);
                    KeepLocked(line);
                }
            }
            else if (_filePath != null)
            {
                if (Environment.TickCount64 < _retryAt) KeepLocked(line);
                else TryResumeLocked(line);
            }
        }
        foreach (var sink in sinks)
        {
            try { sink(level, text); }
            catch (Exception) { /* a faulty sink must not break logging for everyone else */ }
        }
    }

    /// <summary>Full disk or a vanished file: the file is closed, said once on the console, and tried again later.</summary>
    private static void BreakLocked(Exception e)
    {
        try { _file?.Dispose(); }
        catch (Exception) { /* flushing what is left fails the same way; the handle is closed all the same */ }
        _file = null;
        _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
        if (!ConsoleEnabled) return;
        try { Console.Error.WriteLine(FormatLine(DateTime.UtcNow, LogLevel.Error, $"log file write failed: {e.Message}; lines are kept and written again later")); }
        catch (IOException) { }
    }

    private static void KeepLocked(string line)
    {
        if (Backlog.Count >= BacklogLines)
        {
            Backlog.Dequeue();
            _dropped++;
        }
        Backlog.Enqueue(line);
    }

    /// <summary>Opens the file again and writes a note, the backlog and <paramref name="line"/>; keeps them when that fails.</summary>
    private static void TryResumeLocked(string? line)
    {
        try
        {
            // The write that failed may have put the start of its line on disk: the note starts a line of its own.
            bool midLine = EndsMidLine(_filePath!);
            _file = Writer(_filePath!);
            if (midLine) _file.WriteLine();
            string dropped = _dropped > 0 ? $"; {_dropped} earlier lines were dropped" : "";
            _file.WriteLine(FormatLine(DateTime.UtcNow, LogLevel.Warning, $"log file writing resumed after a failed write{dropped}"));
            _dropped = 0;
            while (Backlog.TryPeek(out var kept))
            {
                _file.WriteLine(kept);
                Backlog.Dequeue();
            }
            if (line != null) _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            if (_file != null) BreakLocked(e);
            else _retryAt = Environment.TickCount64 + (long)RetryAfter.TotalMilliseconds;
            if (line != null) KeepLocked(line);
        }
    }

    private static bool EndsMidLine(string path)
    {
        if (!File.Exists(path)) return false; // a vanished log is made again
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return false;
        file.Seek(-1, SeekOrigin.End);
        return file.ReadByte() != '\n';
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
        Backlog.Clear();
        _dropped = 0;
    }

    /// <summary>Back to the state of a fresh process: no file, no sinks, console on.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            CloseFileLocked();
            _sinks = [];
        }
        ConsoleEnabled = true;
        RetryAfter = TimeSpan.FromSeconds(5);
        OpenStream = OpenAppend;
    }

    private sealed class SinkHandle(Action<LogLevel, string> sink) : IDisposable
    {
        public void Dispose() => RemoveSink(sink);
    }
}
