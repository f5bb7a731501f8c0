/*
 * Turns the command line into a StandInOptions, starts a StandInPlatform with it and keeps it
 * running until the process is told to stop. Options are read in full first, so a bad argument
 * ends the run before any listener opens. Once the platform is up, its bound addresses and
 * settings are printed and, if asked for, written to a file. Main then waits on a task that Ctrl+C
 * or process exit completes, and disposing the platform shuts the servers down. Refused input and
 * the handled start and write failures go through Fail, which supplies exit code 2.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Logging;

namespace Mivra.Platform;

/// <summary>Runs the stand-in platform on its own until Ctrl+C.</summary>
public static class Program
{
    private const string Usage =
        """
        Mivra stand-in platform: every HTTP host of the platform and its danmaku server, on loopback.

        Usage: Mivra.Platform [--http 127.0.0.1:PORT] [--danmaku 127.0.0.1:PORT] [--seed N] [--extra-rooms N] [--settings-file FILE] [--cover-file FILE] [--stream-picture KIND] [--verbose]

          --http ADDRESS:PORT     where the HTTP hosts listen (default 127.0.0.1:0, a free port)
          --danmaku ADDRESS:PORT  where the danmaku server listens (default 127.0.0.1:0)
          --seed N                seed of the platform's content (default 20250101)
          --extra-rooms N         rooms beyond the first 400 (default 200; 45000 gives categories of over a thousand live rooms)
          --settings-file FILE    write the client settings that reach this platform, keys included, to
                                  FILE (owner-only), ready to be the app's settings.json
          --cover-file FILE       answer every room cover and slide with FILE's bytes (trying a huge or damaged picture)
          --stream-picture KIND   what the streams show: test-card (default) or flash-beep (a white flash with
                                  a beep every second, for measuring sound against picture)
          --verbose               log every request of the web server
          --help                  show this text
        Addresses must be loopback addresses.
        """;

    /// <summary>
    /// Returns 0 after --help or a normal stop and 2 through Fail. Arguments are handled left to
    /// right, so a repeated option keeps its last value, and a bad argument ahead of --help is
    /// reported instead of the help.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var options = new StandInOptions();
        string? settingsFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            // Moves the loop's own index, so a case must call it just once. For "--seed 7" i goes
            // from 0 to 1 here and the loop's i++ then steps past the 7. At the end of the
            // arguments it gives null, which every caller refuses.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                case "--verbose":
                    options.LogLevel = LogLevel.Information;
                    break;
                case "--http" or "--danmaku":
                    if (!TryEndPoint(Value(), out var endPoint)) return Fail($"{arg} needs ADDRESS:PORT on loopback, such as 127.0.0.1:8080");
                    if (arg == "--http") options.HttpEndPoint = endPoint;
                    else options.DanmakuEndPoint = endPoint;
                    break;
                case "--seed":
                    // NumberStyles.Integer admits a leading sign, so -5 is a valid seed; a missing
                    // value or one outside int fails the parse.
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) return Fail("--seed needs a whole number");
                    options.Seed = seed;
                    break;
                case "--extra-rooms":
                    // NumberStyles.None takes digits only, so "-1" fails to parse and no separate
                    // range check is needed.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var extra)) return Fail("--extra-rooms needs a whole number of at least 0");
                    options.ExtraRooms = extra;
                    break;
                case "--settings-file":
                    settingsFile = Value();
                    if (string.IsNullOrWhiteSpace(settingsFile)) return Fail("--settings-file needs a file name");
                    break;
                case "--cover-file":
                    var coverFile = Value();
                    if (string.IsNullOrWhiteSpace(coverFile)) return Fail("--cover-file needs a file name");
                    // Read once, here: an unreadable file is reported before the platform starts,
                    // and later edits to it have no effect.
                    try { options.CoverPicture = File.ReadAllBytes(coverFile); }
                    catch (Exception error) when (error is IOException or UnauthorizedAccessException) { return Fail($"cannot read {coverFile}: {error.Message}"); }
                    break;
                case "--stream-picture":
                    switch (Value())
                    {
                        case "test-card": options.StreamPicture = Streams.StreamPicture.TestCard; break;
                        case "flash-beep": options.StreamPicture = Streams.StreamPicture.FlashAndBeep; break;
                        default: return Fail("--stream-picture needs test-card or flash-beep");
                    }
                    break;
                default:
                    return Fail($"unknown argument \"{arg}\"");
            }
        }

        StandInPlatform platform;
        try
        {
            // StartAsync throws on failure after disposing the web server and streams it had made,
            // so the catch has nothing to release.
            platform = await StandInPlatform.StartAsync(options);
        }
        catch (Exception error) when (error is IOException or ArgumentException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return Fail("cannot start: " + error.Message);
        }

        // Every way out of this block disposes the platform, including the early return when the
        // settings file cannot be written.
        await using (platform)
        {
            // With port 0 the real port is known only after the start, so this shows the bound
            // one.
            Console.WriteLine($"HTTP hosts listen on {platform.HttpBase}");
            Console.WriteLine(platform.DanmakuEndPoint is { } danmaku
                ? $"Danmaku server listens on {danmaku}"
                : "Danmaku server is not running");
            Console.WriteLine("Settings:");
            // Keys are secrets: the console shows where they are, never their value.
            foreach (var (key, value) in platform.Settings)
                Console.WriteLine(StandInSettingsFile.IsSecret(key)
                    ? $"  {key} = (secret; {(settingsFile is null ? "--settings-file FILE writes it" : "in " + settingsFile)})"
                    : $"  {key} = {value}");
            if (settingsFile is not null)
            {
                try
                {
                    StandInSettingsFile.Write(settingsFile, platform.Settings);
                    Console.WriteLine($"Client settings written to {settingsFile}");
                }
                catch (Exception error) when (error is IOException or UnauthorizedAccessException)
                {
                    return Fail($"cannot write {settingsFile}: {error.Message}");
                }
            }
            Console.WriteLine("Press Ctrl+C to stop.");

            var stopped = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Without this the runtime would end the process on Ctrl+C, and the platform would
                // not be disposed.
                e.Cancel = true;
                stopped.TrySetResult();
            };
            // Both handlers may fire; TrySetResult lets the second do nothing where SetResult
            // would throw.
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.TrySetResult();
            await stopped.Task;
        }
        return 0;
    }

    private static bool TryEndPoint(string? text, out IPEndPoint endPoint)
    {
        endPoint = null!;
        if (text is null || !IPEndPoint.TryParse(text, out var parsed) || !IPAddress.IsLoopback(parsed.Address)) return false;
        endPoint = parsed;
        return true;
    }

    /// <summary>
    /// Only reports and hands back the exit code; the caller must return it to stop.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        Console.Error.WriteLine("Try --help.");
        return 2;
    }
}
