/*
 * Turns the argument list of the command into an immutable options record, or into null and a
 * reason that the caller prints together with the usage text. Parse walks the arguments once, left
 * to right; each option replaces the record with a changed copy, so a repeated option keeps its
 * last value. Options that need a value take the next argument, and the first bad one ends the
 * walk through Fail. Rules that tie two options together are checked after the walk, so the order
 * on the command line does not matter.
 */
using System.Globalization;

namespace Mivra.Danmu;

/// <summary>The command line of <c>danmu</c>.</summary>
internal sealed record DanmuOptions
{
    /// <summary>
    /// The usage text below spells this number out in a plain string, so a change here has to be
    /// made there too.
    /// </summary>
    public const int DefaultPort = 8601;

    public const string Usage = """
        Usage: danmu [options]
        Prints a live room's danmaku, one message per line.

          --host HOST     danmaku server to read from; without it an embedded stand-in server is
                          started on a free loopback port and read from
          --port PORT     server port (default 8601)
          --room ROOM     room id (default 1)
          --count N       exit after N messages
          --seconds S     exit after S seconds
          --raw           print each message's STT text instead of a readable line
          --record FILE   also record every chat with its arrival time into FILE (gzip JSON lines,
                          flushed every second; the app replays it with --replay FILE)
          --record-video VIDEO
                          with --record, also keep the room's picture and sound exactly as they come
                          (ffmpeg copies the stream into the Matroska file VIDEO, no re-encoding), on
                          the danmaku recording's clock; a file cut by a crash or a full disk plays to
                          its last second, and the replay shows it with the danmaku
          --stream URL    the live stream address to record with --record-video (needed with --host;
                          the embedded stand-in gives its own)
          --export FORMAT RECORDING OUT
                          write a recording's danmaku as FORMAT into OUT and exit: "ass" (a subtitle
                          file that mpv, VLC or ffmpeg's subtitles filter draw over the recorded video,
                          laid out as the app lays danmaku out) or "xml" (the XML danmaku file)
          --help          show this text
          --version       show the version

        Exit status: 0 when done, 1 when the connection is refused or lost, 2 on a bad command line.
        """;

    /// <summary>
    /// Null is meaningful: it makes RunAsync start an embedded server on a port of its own, and
    /// then Port is not used.
    /// </summary>
    public string? Host { get; init; }
    public int Port { get; init; } = DefaultPort;
    public int Room { get; init; } = 1;
    /// <summary>
    /// Null means no limit; Parse lets only 1 or more through, so zero never stands for
    /// "unlimited". Seconds follows the same rule.
    /// </summary>
    public int? Count { get; init; }
    public double? Seconds { get; init; }
    public bool Raw { get; init; }
    public string? Record { get; init; }
    public string? RecordVideo { get; init; }
    public string? Stream { get; init; }
    /// <summary>"ass" or "xml" with <see cref="ExportFrom"/> and <see cref="ExportTo"/>: convert a recording and exit.</summary>
    public string? ExportFormat { get; init; }
    /// <summary>
    /// Set together with ExportFormat and ExportTo in a single step of Parse, so when the format is
    /// not null these two are not null either.
    /// </summary>
    public string? ExportFrom { get; init; }
    public string? ExportTo { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>Parses the arguments; on failure returns null and a reason.</summary>
    public static DanmuOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // Starts from the property defaults, which therefore hold for every option that is not
        // given.
        var o = new DanmuOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the argument after the current one and moves the loop past it, so it is not
            // read again as an option. It does not look at what it takes: in "--record --raw" the
            // file is named "--raw". At the end of the list it returns null, which each caller
            // turns into its own error.
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    // The walk goes on after this, so "--help --bogus" is still reported as an
                    // unknown argument.
                    o = o with { Help = true };
                    break;
                case "--version":
                    o = o with { Version = true };
                    break;
                case "--raw":
                    o = o with { Raw = true };
                    break;
                case "--record":
                    var record = Value();
                    if (string.IsNullOrWhiteSpace(record)) return Fail("--record needs a file name", out error);
                    o = o with { Record = record };
                    break;
                case "--record-video":
                    var video = Value();
                    if (string.IsNullOrWhiteSpace(video)) return Fail("--record-video needs a file name", out error);
                    o = o with { RecordVideo = video };
                    break;
                case "--stream":
                    var stream = Value();
                    if (string.IsNullOrWhiteSpace(stream)) return Fail("--stream needs a stream address", out error);
                    o = o with { Stream = stream };
                    break;
                case "--export":
                    var format = Value();
                    // The match is case-sensitive, and RunAsync relies on it: whatever is not
                    // "ass" is exported as XML there.
                    if (format is not ("ass" or "xml")) return Fail("--export needs a format, \"ass\" or \"xml\", then the recording and the file to write", out error);
                    // The two calls must stay in this order, since each one consumes an argument:
                    // the recording first, then the file to write.
                    var from = Value();
                    var to = Value();
                    if (string.IsNullOrWhiteSpace(from) || string.IsNullOrWhiteSpace(to))
                        return Fail("--export needs the recording and the file to write after its format", out error);
                    o = o with { ExportFormat = format, ExportFrom = from, ExportTo = to };
                    break;
                case "--host":
                    var host = Value();
                    if (string.IsNullOrWhiteSpace(host)) return Fail("--host needs a host name", out error);
                    o = o with { Host = host };
                    break;
                case "--port":
                    if (!TryInt(Value(), 1, 65535, out int port)) return Fail("--port needs a number from 1 to 65535", out error);
                    o = o with { Port = port };
                    break;
                case "--room":
                    if (!TryInt(Value(), 1, int.MaxValue, out int room)) return Fail("--room needs a positive room id", out error);
                    o = o with { Room = room };
                    break;
                case "--count":
                    if (!TryInt(Value(), 1, int.MaxValue, out int count)) return Fail("--count needs a positive number", out error);
                    o = o with { Count = count };
                    break;
                case "--seconds":
                    // "NaN" parses as a number, and every comparison with it is false, so !(s > 0)
                    // rejects it where s <= 0 would let it pass. The invariant culture keeps "1.5"
                    // valid on systems that write a decimal comma.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || double.IsInfinity(s))
                        return Fail("--seconds needs a positive number", out error);
                    o = o with { Seconds = s };
                    break;
                default:
                    return Fail($"unknown argument \"{arg}\"", out error);
            }
        }
        // Checked only now because --record may come after --record-video.
        if (o.RecordVideo != null && o.Record == null) return Fail("--record-video needs --record FILE for the danmaku beside it", out error);
        if (o.RecordVideo != null && o.Host != null && o.Stream == null) return Fail("--record-video with --host needs --stream URL, the room's live address", out error);
        return o;
    }

    /// <summary>
    /// Null, text that is no number and a number too large for int all fail in TryParse; the range
    /// check then handles the rest. For the port, "65536" parses but is above the maximum, so it is
    /// refused.
    /// </summary>
    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Sets the reason and returns null in one expression, which keeps the two in step: Parse
    /// returns null exactly when error is set.
    /// </summary>
    private static DanmuOptions? Fail(string reason, out string error)
    {
        error = reason;
        return null;
    }
}
