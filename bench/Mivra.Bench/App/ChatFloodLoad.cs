using System.Globalization;
using Mivra.Platform;
using Mivra.Platform.Danmaku;

namespace Mivra.Bench.App;

/// <summary>
/// The stand-in platform with its danmaku server sending each reader the room's seeded traffic (chats, gifts, entries,
/// level-ups, mutes) at a fixed rate, for the chat panel's frame time and memory under a flood: it writes the client
/// settings that reach it to a file, which bench/scripts/chat-panel-flood.sh hands to the app as its settings.json,
/// and runs until it is ended.
/// Run: <c>dotnet bench/Mivra.Bench/bin/Release/net10.0/Mivra.Bench.dll --chat-flood --settings-file FILE [--rate 2000]</c>.
/// </summary>
public static class ChatFloodLoad
{
    public static int Run(string[] args)
    {
        string? settingsFile = null;
        int rate = 2000;
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--settings-file": settingsFile = Next(); break;
                case "--rate" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0: rate = r; break;
                default:
                    Console.Error.WriteLine("usage: --chat-flood --settings-file FILE [--rate RECORDS_PER_S]");
                    return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(settingsFile))
        {
            Console.Error.WriteLine("--chat-flood needs --settings-file FILE");
            return 2;
        }
        return RunAsync(settingsFile, rate).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string settingsFile, int rate)
    {
        await using var platform = await StandInPlatform.StartAsync(new StandInOptions
        {
            Danmaku = new DanmakuServerOptions { MessagesPerSecond = rate },
        });
        StandInSettingsFile.Write(settingsFile, new Dictionary<string, string>(platform.Settings));
        Console.WriteLine($"stand-in with {rate} danmaku records a second to each reader");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        try { await Task.Delay(Timeout.Infinite, stop.Token); }
        catch (OperationCanceledException) { }
        return 0;
    }
}
