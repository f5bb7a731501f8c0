using System.Diagnostics;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Views;
using Mivra.Engine;
using Mivra.Platform;

namespace Mivra.Bench.App;

/// <summary>
/// How long the home page takes from building the scenes to every feed filled, against the stand-in over loopback:
/// the hot grid's cards with their covers, the looks channel's cards with their covers and the five slide pictures.
/// Each run starts from an empty data folder (no answer cache, no image cache) in a new engine stepped at 60 frames a
/// second of real time; the stand-in is started once, before the first run. Prints every run and the median; the
/// first run also pays for loading and compiling the code.
/// </summary>
public static class HomeFillLoad
{
    public static int Run(string[] args)
    {
        int runs = 7;
        for (int i = 0; i < args.Length - 1; i++)
            if (args[i] == "--runs" && int.TryParse(args[i + 1], out var n) && n > 0) runs = n;

        var standIn = StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false }).GetAwaiter().GetResult();
        var times = new List<double>();
        try
        {
            for (int run = 1; run <= runs; run++)
            {
                double? ms = OneRun(standIn);
                if (ms == null) { Console.Error.WriteLine($"run {run}: the feeds were not filled in 30 s"); return 1; }
                times.Add(ms.Value);
                Console.WriteLine($"run {run}: {ms.Value:0} ms");
            }
        }
        finally { standIn.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        var sorted = times.OrderBy(t => t).ToList();
        double median = Median(sorted);
        var warm = times.Skip(1).OrderBy(t => t).ToList();
        string warmText = warm.Count == 0 ? "" : $"; without the first run: median {Median(warm):0} ms";
        Console.WriteLine($"home page filled: median {median:0} ms over {runs} runs (min {sorted[0]:0}, max {sorted[^1]:0}){warmText}");
        return 0;
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;

    private static double? OneRun(StandInPlatform standIn)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "mivra-home-fill-" + Guid.NewGuid().ToString("N"));
        EngineServices.ResetForTests();
        Log.ConsoleEnabled = false;
        EngineServices.Start(dataDir);
        foreach (var (key, value) in standIn.Settings) AppSettings.Override(key, value);
        PlayerPrefs.SetInt(QAManage.FirstTimeShowKey, 0);
        Screen.SetSize(540, 960);
        var engine = new Mivra.Engine.Engine();
        try
        {
            var clock = Stopwatch.StartNew();
            var refs = AppRoot.Build(new AppStartOptions());
            var home = refs.HomeView!;
            var deadline = TimeSpan.FromSeconds(30);
            var frame = Stopwatch.StartNew();
            while (!Filled(home))
            {
                if (clock.Elapsed > deadline) return null;
                engine.Frame(1 / 60f);
                // Real time at 60 frames a second: a frame that took less waits for the rest of its sixtieth.
                var left = TimeSpan.FromSeconds(1 / 60.0) - frame.Elapsed;
                if (left > TimeSpan.Zero) Thread.Sleep(left);
                frame.Restart();
            }
            return clock.Elapsed.TotalMilliseconds;
        }
        finally
        {
            engine.Shutdown();
            EngineServices.Stop();
            EngineServices.ResetForTests();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool Filled(HomePageBuilder.Parts home)
    {
        if (!home.Hot.ReloadCompleted || !home.Slides.ReloadCompleted || !home.Channel.ReloadCompleted) return false;
        var hot = home.Hot.transform.Children.Select(c => c.gameObject.GetComponent<RoomItemUI>()).OfType<RoomItemUI>().ToList();
        var channel = home.Channel.CategoryTransformRoots.SelectMany(r => r.Children)
            .Select(c => c.gameObject.GetComponent<RoomItemUI>()).OfType<RoomItemUI>().ToList();
        bool CoverIn(RoomItemUI card) => card.roomId != "" && card.imgManage?.Img?.texture != null;
        return hot.Count > 0 && hot.All(CoverIn) && channel.All(CoverIn)
               && home.Slides.transform.Children.All(c => c.gameObject.tag == Mivra.App.Images.ImageItemManage.ReadyTag);
    }
}
