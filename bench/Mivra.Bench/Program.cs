using BenchmarkDotNet.Running;

namespace Mivra.Bench;

public static class Program
{
    // Every suite in this assembly; pick with --filter, e.g. `--filter *Stt*`.
    // `--receive-load [--seconds S]` runs the danmaku receive harness instead (it prints as it goes);
    // `--send-fanout [--rounds N]` the ten-account sending harness;
    // `--cover-binds` the texture binds of a window of covers with and without batching;
    // `--home-fill [--runs N]` the time from start to every home feed filled, median of N runs;
    // `--connect-storm [--idle N] [--readers M]` the stand-in danmaku server under idle connections and a crowd of logins;
    // `--hostile-danmaku --settings-file FILE` a danmaku server of hostile fields beside the stand-in (bench/scripts/hostile-danmaku.sh).
    // `--chat-flood --settings-file FILE [--rate N]` the stand-in sending N danmaku records a second (bench/scripts/chat-panel-flood.sh).
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--chat-flood")
        {
            Environment.ExitCode = App.ChatFloodLoad.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--receive-load")
        {
            Environment.ExitCode = Protocol.ReceiveLoad.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--send-fanout")
        {
            Environment.ExitCode = App.SendFanOutLoad.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--cover-binds")
        {
            Environment.ExitCode = App.CoverBindsLoad.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--hostile-danmaku")
        {
            Environment.ExitCode = App.HostileDanmakuLoad.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--home-fill")
        {
            Environment.ExitCode = App.HomeFillLoad.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "--connect-storm")
        {
            Environment.ExitCode = Platform.ConnectStorm.Run(args[1..]);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
