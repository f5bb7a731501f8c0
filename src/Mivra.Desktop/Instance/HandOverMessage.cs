using System.Security.Cryptography;
using System.Text;
using Mivra.Desktop.CommandLine;

namespace Mivra.Desktop.Instance;

/// <summary>
/// The command line a second start hands to the running app: which options go over, how they are written, and how the
/// running app reads them back. Only the options that say what to show are passed on, each with its value; anything
/// else in a message — another option, a bare word, a missing value, more than <see cref="MaxBytes"/> — refuses it whole.
/// </summary>
public static class HandOverMessage
{
    public const int MaxBytes = 8192;
    public const string SocketName = "mivra.sock";
    /// <summary>The options a running app acts on (each takes one value).</summary>
    public static readonly IReadOnlyList<string> PassedOn = ["--room", "--mini", "--pip", "--lookup", "--open", "--replay"];
    private const string Magic = "mivra-command-line 1\n";
    // A Unix socket's address holds at most 107 bytes of path.
    private const int MaxSocketPath = 100;

    /// <summary>
    /// Where the running app listens for a data folder: "mivra.sock" in it when that path fits a socket address, else
    /// a name made from the folder in the user's runtime folder ($XDG_RUNTIME_DIR, the user's own); null when neither works.
    /// </summary>
    public static string? SocketPath(string dataFolder, string? runtimeFolder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        var inFolder = Path.Combine(full, SocketName);
        if (Encoding.UTF8.GetByteCount(inFolder) <= MaxSocketPath) return inFolder;
        if (string.IsNullOrEmpty(runtimeFolder) || !Path.IsPathFullyQualified(runtimeFolder)) return null;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16].ToLowerInvariant();
        var inRuntime = Path.Combine(runtimeFolder, $"mivra-{hash}.sock");
        return Encoding.UTF8.GetByteCount(inRuntime) <= MaxSocketPath ? inRuntime : null;
    }

    /// <summary>
    /// The arguments of <paramref name="options"/> the running app acts on (a replay's file made absolute: the running
    /// app has its own working folder), and the names of the given options it will not see.
    /// </summary>
    public static (List<string> Passed, List<string> Ignored) Select(IReadOnlyList<string> args, CommandLineOptions options)
    {
        var passed = new List<string>();
        void Add(string name, string? value) { if (value != null) passed.AddRange([name, value]); }
        Add("--room", options.RoomId?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("--mini", options.MiniRoomId?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("--pip", options.PipRoomId?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Add("--lookup", options.Lookup);
        Add("--open", options.OpenPage);
        Add("--replay", options.ReplayFile is { } file ? Path.GetFullPath(file) : null);
        var ignored = args.Where(a => a.StartsWith("--", StringComparison.Ordinal))
            .Select(a => a.Split('=', 2)[0])
            .Where(n => !PassedOn.Contains(n) && n != "--data-dir")
            .Distinct()
            .ToList();
        return (passed, ignored);
    }

    public static byte[] Encode(IReadOnlyList<string> passed)
    {
        var bytes = Encoding.UTF8.GetBytes(Magic + string.Join('\0', passed));
        if (bytes.Length > MaxBytes) throw new CommandLineException($"the command line is longer than the {MaxBytes} bytes the running app takes");
        return bytes;
    }

    /// <summary>The options a message asks for; <see cref="CommandLineException"/> says why one is refused.</summary>
    public static CommandLineOptions Decode(ReadOnlySpan<byte> message)
    {
        if (message.Length > MaxBytes) throw new CommandLineException($"a command line longer than {MaxBytes} bytes");
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(message); }
        catch (DecoderFallbackException) { throw new CommandLineException("a command line that is not UTF-8 text"); }
        if (!text.StartsWith(Magic, StringComparison.Ordinal)) throw new CommandLineException("not a command line of this app");
        var body = text[Magic.Length..];
        var args = body.Length == 0 ? [] : body.Split('\0');
        if (args.Length % 2 != 0) throw new CommandLineException("an option without its value");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i += 2)
        {
            if (!PassedOn.Contains(args[i])) throw new CommandLineException($"\"{Shorten(args[i])}\" is not an option the running app takes");
            if (!seen.Add(args[i])) throw new CommandLineException($"{args[i]} given twice");
            if (args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException($"{args[i]} needs a value");
        }
        return CommandLineParser.Parse(args);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
