/*
 * Turns the argument list into one CommandLineOptions value, or throws CommandLineException at the
 * first thing it cannot accept. Parse walks the list once, left to right; its local functions
 * Value and NoValue settle whether an option has a value and where it comes from, sharing the loop
 * index and the current argument's inline text. Each option's case checks what it was given and
 * stores it in a changed copy of the options. The one rule that spans several options, a
 * screenshot time without a screenshot file, waits until the loop is over. Files and rooms are not
 * opened or looked up here, only their spelling is checked.
 */
using System.Globalization;
using Mivra.Desktop.Rendering.Software;

namespace Mivra.Desktop.CommandLine;

/// <summary>A command line the app cannot follow; the message says what is wrong and is shown with the usage.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Reads the app's options. Every option is spelt out; "--name=value" and "--name value" both work.</summary>
public static class CommandLineParser
{
    /// <summary>
    /// Plain text that the parser never reads, so an option, limit or default changed in the code
    /// has to be changed here by hand as well.
    /// </summary>
    public const string Usage = """
        Usage: mivra [options]

          --help                    show this text and exit
          --version                 show the version and exit
          --write-icon SIZE FILE    write the app's icon, SIZE pixels square (16-1024), to FILE (PNG) and exit
          --room ID                 open room ID's watching scene at start
          --replay FILE             replay a danmaku recording (recordings/*.jsonl.gz) in the watching scene
          --mini ID                 play room ID in the mini picture over the browsing scene at start
          --pip ID                  open room ID at start in the small picture-in-picture window that stays
                                    above other programs (double-click it or its button for the full window)
          --lookup TEXT             look up a room by id or name in the home page's panel at start
          --open PAGE               open a page at start: accounts (the accounts list), sign-in (the first
                                    free account slot's login page), follows (the follows page), drawer (the
                                    navigation drawer), categories-bar (the user's category bar),
                                    web-categories (the web site's categories), recordings (the danmaku
                                    recordings to replay), shortcuts (the keyboard shortcut card, also
                                    over --room or --replay) or danmaku-settings (the watching scene's
                                    弹幕设置 sheet, with --room, --replay or --bench-danmaku)
          --data-dir DIR            keep preferences, settings, database, log and image cache in DIR
                                    (default: $XDG_DATA_HOME/mivra, else ~/.local/share/mivra)
          --window-size WxH         open the window at W x H pixels for this run (default: the window as the
                                    last run left it; at the first start 1280x800, fitted to the display)
          --screenshot FILE         write the window's picture to FILE (PNG) and exit
          --screenshot-after SEC    when to take the screenshot, in seconds after the start (default 2)
          --screenshot-frame N      take the screenshot at the Nth frame instead (the same picture on any machine)
          --screenshot-after-video SEC
                                    take it SEC seconds after the room's first video frame instead (however
                                    long the stream takes to come)
          --error-dialog            also show a failure at start in a message box (the menu entry starts the
                                    app so: nobody reads its console there)
          --fps-log                 write a frame-time line (fps, median and p95 frame ms) to the log every second
          --force-unlimited         draw every frame even when nothing changes (to measure render throttling)
          --text-compositing MODE   auto (default: on the CPU under a software rasteriser), quads or cpu
          --bench-draw              draw 500 text runs and 200 textured quads at 1280x720 and report the frame rate
          --bench-seconds SEC       how long the drawing benchmark runs (default 5)
          --bench-baked             the drawing benchmark draws its texts from baked pictures
          --bench-danmaku N         the watching scene with N danmaku flying: frame rate baked, then as glyph runs
          --bench-own-every K       with --bench-danmaku: every Kth danmaku is shown as the user's own (boxed)
          --stand-in-stream KIND    what the embedded stand-in's streams show: test-card (default) or flash-beep
                                    (a white flash with a beep every second, for measuring sound against picture)

        Started again while it runs with the same data folder, mivra hands --room, --mini, --pip, --lookup, --open and
        --replay to the running app, which comes to the front and acts on them, and exits 0.

        Exit codes: 0 done, 1 failed while running, 2 bad command line (or refused by the running app), 3 no display,
        4 no usable font, 5 the data folder is held by a run that does not answer.
        """;

    /// <summary>
    /// Both limits are themselves allowed, and apply to width and height alike. The --window-size
    /// error message quotes them from here.
    /// </summary>
    public const int MinWindowSide = 100, MaxWindowSide = 16384;

    /// <summary>
    /// An empty list gives the options' own defaults. When an option is repeated the last value
    /// wins, but an earlier bad one still throws. --help does not end the reading either: a mistake
    /// after it is still reported.
    /// </summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        // A "with" expression leaves its source as it was and returns a copy, so each case must
        // assign the result back to o.
        var o = new CommandLineOptions();
        // Set by any of the three options that say when to take the screenshot; screenshotWhen
        // keeps the name of the last one, for the message after the loop.
        bool screenshotAfterGiven = false;
        string screenshotWhen = "--screenshot-after";
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            // Only the first '=' splits, so "--replay=a=b.gz" gives the value "a=b.gz". An
            // argument that does not begin with "--" is left whole, as a file name may hold a '='.
            int eq = arg.IndexOf('=');
            // eq > 2 asks for at least one character of name after the dashes: "--=x" is not split
            // and ends as an unknown option. "--room=" gives an empty inline value, which is not
            // the same as null, so the next argument is not taken in its place.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            // Call it once for each value an option takes, in the order they are written, because
            // a call may move the loop on by one argument.
            string Value()
            {
                if (inline != null) return inline;
                // A following "--name" counts as the next option, so "--room --mini 5" reports
                // that --room needs a value instead of swallowing --mini. A bare "--" and texts
                // with one dash, such as "-5", do pass as values and are left to the option's own
                // check. A value that begins with "--" has to be written inline: "--lookup=--abc".
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new CommandLineException($"{name} needs a value");
                // Moves the loop's own index, so the value is not read again as an argument on the
                // next turn.
                return args[++i];
            }

            // Catches only the inline form, "--fps-log=" with nothing after the sign included. In
            // "--fps-log yes" the word "yes" is left for the next turn, which refuses it as an
            // unexpected argument.
            void NoValue()
            {
                if (inline != null) throw new CommandLineException($"{name} takes no value");
            }

            // Names are compared exactly, with case: "--Room" is unknown.
            switch (name)
            {
                case "--help" or "-h":
                    NoValue();
                    o = o with { ShowHelp = true };
                    break;
                case "--version":
                    NoValue();
                    o = o with { ShowVersion = true };
                    break;
                case "--write-icon":
                {
                    var v = Value();
                    // NumberStyles.None lets only digits through: no sign, blank or separator. A
                    // number too big for an int fails TryParse, so it gets the same message as a
                    // word would.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int size) || size < 16 || size > 1024)
                        throw new CommandLineException($"--write-icon needs a size from 16 to 1024 pixels, not \"{v}\"");
                    // A second value: in "--write-icon 64 icon.png" the first call took "64" and
                    // this one moves on to "icon.png".
                    var file = Value();
                    // A path cannot hold a NUL character. Refusing it here gives a message about
                    // the option instead of an exception from the file calls later.
                    if (string.IsNullOrWhiteSpace(file) || file.IndexOf('\0') >= 0) throw new CommandLineException("--write-icon needs a file name");
                    o = o with { IconSize = size, IconPath = file };
                    break;
                }
                case "--room":
                {
                    var v = Value();
                    // "-5" already fails to parse, since no sign is allowed; the comparison is
                    // there for 0.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int room) || room <= 0)
                        throw new CommandLineException($"--room needs a positive room number, not \"{v}\"");
                    o = o with { RoomId = room };
                    break;
                }
                // Same number rule as --room but kept in a property of its own, so giving one does
                // not overwrite the other.
                case "--mini":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int room) || room <= 0)
                        throw new CommandLineException($"--mini needs a positive room number, not \"{v}\"");
                    o = o with { MiniRoomId = room };
                    break;
                }
                case "--pip":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int room) || room <= 0)
                        throw new CommandLineException($"--pip needs a positive room number, not \"{v}\"");
                    o = o with { PipRoomId = room };
                    break;
                }
                case "--lookup":
                {
                    var v = Value();
                    // Only a blank text is refused; otherwise it is stored as typed, with any
                    // spaces around it.
                    if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException("--lookup needs a room id or name");
                    o = o with { Lookup = v };
                    break;
                }
                case "--open":
                {
                    var v = Value();
                    // The accepted page names stand in this pattern, in the message below and in
                    // Usage, so a new page has to be added to all three. The option stores the
                    // name itself, not an enum, so whatever reads OpenPage must know the same
                    // spellings.
                    if (v is not ("accounts" or "sign-in" or "follows" or "drawer" or "categories-bar" or "web-categories" or "recordings" or "shortcuts" or "danmaku-settings"))
                        throw new CommandLineException($"--open needs accounts, sign-in, follows, drawer, categories-bar, web-categories, recordings, shortcuts or danmaku-settings, not \"{v}\"");
                    o = o with { OpenPage = v };
                    break;
                }
                case "--replay":
                {
                    var v = Value();
                    // Whether the recording exists is not checked here.
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOf('\0') >= 0) throw new CommandLineException("--replay needs a recording file");
                    o = o with { ReplayFile = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) throw new CommandLineException("--data-dir needs a folder");
                    if (v.IndexOf('\0') >= 0) throw new CommandLineException("--data-dir is not a valid path");
                    o = o with { DataDir = v };
                    break;
                }
                case "--window-size":
                {
                    var v = Value();
                    // Splits at a small 'x' only: "900x600" gives "900" and "600", while "900X600"
                    // gives one part and "900x600x2" three, and both are refused.
                    var parts = v.Split('x');
                    // The count is tested first because parts[1] exists only when there are two
                    // parts. Past the throw both numbers are known to be parsed and within the
                    // limits.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < MinWindowSide || h < MinWindowSide || w > MaxWindowSide || h > MaxWindowSide)
                        throw new CommandLineException($"--window-size needs a size like 900x600 ({MinWindowSide} to {MaxWindowSide} pixels a side), not \"{v}\"");
                    o = o with { WindowSize = (w, h) };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v) || v.IndexOf('\0') >= 0) throw new CommandLineException("--screenshot needs a file name");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--screenshot-after":
                    // Zero is allowed, for a screenshot with no delay.
                    o = o with { ScreenshotAfter = Seconds(name, Value(), allowZero: true) };
                    screenshotAfterGiven = true;
                    screenshotWhen = name;
                    break;
                case "--screenshot-frame":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame <= 0)
                        throw new CommandLineException($"--screenshot-frame needs a positive frame number, not \"{v}\"");
                    // The three timing options fill separate properties and do not clear each
                    // other, so several may be set at once; the parser does not choose between
                    // them.
                    o = o with { ScreenshotFrame = frame };
                    screenshotAfterGiven = true;
                    screenshotWhen = name;
                    break;
                }
                case "--screenshot-after-video":
                    o = o with { ScreenshotAfterVideo = Seconds(name, Value(), allowZero: true) };
                    screenshotAfterGiven = true;
                    screenshotWhen = name;
                    break;
                case "--text-compositing":
                {
                    var v = Value();
                    // The throw inside the switch comes before the assignment, so a bad mode never
                    // reaches the options.
                    o = o with
                    {
                        TextCompositing = v switch
                        {
                            "auto" => TextCompositing.Auto,
                            "quads" => TextCompositing.Quads,
                            "cpu" => TextCompositing.Cpu,
                            _ => throw new CommandLineException($"--text-compositing needs auto, quads or cpu, not \"{v}\""),
                        },
                    };
                    break;
                }
                case "--error-dialog":
                    NoValue();
                    o = o with { ErrorDialog = true };
                    break;
                case "--fps-log":
                    NoValue();
                    o = o with { FpsLog = true };
                    break;
                case "--force-unlimited":
                    NoValue();
                    o = o with { ForceUnlimited = true };
                    break;
                case "--bench-draw":
                    NoValue();
                    o = o with { BenchDraw = true };
                    break;
                case "--bench-seconds":
                    // Zero is refused here, unlike for the screenshot delays, as a frame rate
                    // needs some time to be measured over.
                    o = o with { BenchSeconds = Seconds(name, Value(), allowZero: false) };
                    break;
                case "--bench-baked":
                    NoValue();
                    o = o with { BenchBaked = true };
                    break;
                case "--bench-danmaku":
                {
                    var v = Value();
                    // 100000 itself is accepted, as the message says.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count <= 0 || count > 100_000)
                        throw new CommandLineException($"--bench-danmaku needs a number of danmaku from 1 to 100000, not \"{v}\"");
                    o = o with { BenchDanmaku = count };
                    break;
                }
                case "--stand-in-stream":
                {
                    var v = Value();
                    // These are the spellings for the command line; the enum's own names are not
                    // accepted, so a new picture needs an arm here.
                    o = o with
                    {
                        StandInStream = v switch
                        {
                            "test-card" => Mivra.Platform.Streams.StreamPicture.TestCard,
                            "flash-beep" => Mivra.Platform.Streams.StreamPicture.FlashAndBeep,
                            _ => throw new CommandLineException($"--stand-in-stream needs test-card or flash-beep, not \"{v}\""),
                        },
                    };
                    break;
                }
                case "--bench-own-every":
                {
                    var v = Value();
                    // 1 is the lowest step and 0 is refused, so a reader of BenchOwnEvery never
                    // gets a zero from the command line.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every <= 0 || every > 100_000)
                        throw new CommandLineException($"--bench-own-every needs a number from 1 to 100000, not \"{v}\"");
                    o = o with { BenchOwnEvery = every };
                    break;
                }
                default:
                    // An unknown option is reported by name, without its inline value: "--foo=1"
                    // gives "unknown option --foo". Anything without a leading dash, an empty
                    // argument included, is quoted whole as unexpected.
                    throw new CommandLineException(arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument \"{arg}\"");
            }
        }
        // Checked after the loop so that order does not matter: "--screenshot-after 3 --screenshot
        // a.png" is fine. "--screenshot-frame 10" alone fails with "--screenshot-frame needs
        // --screenshot FILE".
        if (screenshotAfterGiven && o.ScreenshotPath == null)
            throw new CommandLineException($"{screenshotWhen} needs --screenshot FILE");
        return o;
    }

    /// <summary>
    /// Reads a number of seconds up to one day, 86400 included; name is used only in the message.
    /// </summary>
    private static double Seconds(string name, string v, bool allowZero)
    {
        // NumberStyles.Float takes a decimal point and an exponent, so "1.5" and "1e2" (100) pass,
        // while "1,5" fails on any system because the culture is fixed. IsFinite is needed for
        // NaN, which would slip through the comparisons after it, as each of them is false for
        // NaN.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s < 0 || (!allowZero && s == 0) || s > 86_400)
            throw new CommandLineException($"{name} needs a number of seconds, not \"{v}\"");
        return s;
    }
}
