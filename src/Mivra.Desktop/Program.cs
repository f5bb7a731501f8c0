/*
 * Takes a start of the app from raw arguments to an exit code through nested stages, each of which
 * can end the run early. Main answers the version, icon and help requests without touching the
 * data folder, then claims that folder, or tries to hand its arguments to the run that already
 * holds it. Run prepares temporary files, fonts and the platform, and RunWindow builds the game
 * and blocks in its loop. Cleanup follows the nesting in reverse: the game goes first, then the
 * platform, the fonts and finally the engine services.
 */
using Mivra.App.Scenes;
using Mivra.Desktop.CommandLine;
using Mivra.Desktop.Fonts;
using Mivra.Desktop.Host;
using Mivra.Desktop.Platform;
using Mivra.Engine;

namespace Mivra.Desktop;

/// <summary>
/// The "mivra" executable: reads the command line, starts the services, finds the fonts, starts the embedded
/// stand-in platform when no other platform is configured, and runs the window. Every failure it can foresee
/// ends with a one-line explanation on the console and in the log and a non-zero exit code.
/// </summary>
public static class Program
{
    /// <summary>
    /// ExitUsage also covers a command line that the running app refused, and ExitAlreadyRunning is
    /// returned only when the folder is held but the hand-over got no answer.
    /// </summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitUsage = 2, ExitNoDisplay = 3, ExitNoFont = 4, ExitAlreadyRunning = 5;

    /// <summary>The app's version (Version in Directory.Build.props), without the source revision the build may append.</summary>
    public static string Version { get; } = Mivra.Common.BuildVersion.Of(typeof(Program).Assembly);

    /// <summary>
    /// Set once from the parsed options, so a command line that fails to parse is reported on the
    /// console alone.
    /// </summary>
    private static bool s_errorDialog;

    [STAThread]
    public static int Main(string[] args)
    {
        CommandLineOptions options;
        try
        {
            options = CommandLineParser.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"mivra: {e.Message}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLineParser.Usage);
            return ExitUsage;
        }
        // The first match wins among version, icon and help: with all three asked for, only the
        // version is printed.
        if (options.ShowVersion)
        {
            Console.WriteLine($"mivra {Version}");
            return ExitOk;
        }
        if (options.IconSize is int iconSize)
        {
            // Draw throws ArgumentOutOfRangeException for a size outside 16 to 1024. That is an
            // ArgumentException, so the filter below turns a bad size into the same one-line
            // failure as an unwritable path.
            try
            {
                PngWriter.Save(options.IconPath!, Packaging.AppIcon.Draw(iconSize), iconSize, iconSize);
                return ExitOk;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"mivra: the icon cannot be written to {options.IconPath}: {e.Message}");
                return ExitFailed;
            }
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLineParser.Usage);
            return ExitOk;
        }
        s_errorDialog = options.ErrorDialog;

        string dataFolder;
        try
        {
            // Both handlers below return from Main before the later try block is entered, so
            // EngineServices.Stop runs only after this call has succeeded.
            dataFolder = EngineServices.Start(options.DataDir);
        }
        catch (DataFolderInUseException e)
        {
            // The running app takes this start's command line and comes to the front; nothing of this run is written.
            if (HandOver(args, options, e.Folder) is int handed) return handed;
            // Nothing was written: the log and the preferences belong to the run that holds the folder.
            Console.Error.WriteLine($"mivra: {e.Message}; close it first, or give this one another folder with --data-dir");
            ShowDialog($"{e.Message}; close it first.");
            return ExitAlreadyRunning;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"mivra: the data folder cannot be used: {e.Message}");
            ShowDialog($"The data folder cannot be used: {e.Message}");
            return ExitFailed;
        }
        // Must come after the folder is claimed, because Start deletes whatever socket file it
        // finds at the path. Null, as on Windows, is no failure: the app runs without taking
        // hand-overs.
        using var instance = Instance.InstanceServer.Start(dataFolder);
        try
        {
            return Run(options, dataFolder, instance);
        }
        catch (Exception e)
        {
            Log.Exception("mivra stopped on an unexpected error", e);
            Log.Error("mivra stopped on an unexpected error; the details are above and in the log " + (Log.FilePath ?? ""));
            ShowDialog($"Mivra stopped on an unexpected error: {e.Message}\nThe details are in the log {Log.FilePath}");
            return ExitFailed;
        }
        finally
        {
            // Runs after Run has unwound and after the handler above has logged, whichever way the
            // run ended.
            EngineServices.Stop();
        }
    }

    /// <summary>The exit code once the running app answered; null when nothing answers (the folder is then only in use).</summary>
    private static int? HandOver(string[] args, CommandLineOptions options, string folder)
    {
        var (passed, ignored) = Instance.HandOverMessage.Select(args, options);
        string message;
        Instance.HandOverResult result;
        // A CommandLineException here means the arguments could not be handed over at all, so it
        // ends as a usage error and not as a folder in use.
        try { result = Instance.InstanceClient.HandOver(folder, passed, out message); }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine($"mivra: {e.Message}");
            return ExitUsage;
        }
        switch (result)
        {
            case Instance.HandOverResult.Handed:
                // With passed holding a and b, and ignored holding c, the line reads "mivra:
                // handed a b to the running app (it does not take c)".
                var what = passed.Count == 0 ? "brought the running app to the front" : $"handed {string.Join(' ', passed)} to the running app";
                Console.WriteLine($"mivra: {what}{(ignored.Count > 0 ? $" (it does not take {string.Join(", ", ignored)})" : "")}");
                return ExitOk;
            case Instance.HandOverResult.Refused:
                Console.Error.WriteLine($"mivra: the running app refused the command line: {message}");
                return ExitUsage;
            // NoAnswer lands here, which is also what the client returns on Windows. Its message
            // is dropped, and Main reports the folder as in use.
            default:
                return null;
        }
    }

    private static int Run(CommandLineOptions options, string dataFolder, Instance.InstanceServer? instance)
    {
        Log.Info($"mivra {Version} starting; data folder {dataFolder}");
        // Short-lived files go to the runtime folder, else the data folder; a killed run's are swept here.
        Mivra.Common.RuntimeFiles.DataFolder = () => DataFolder.Path;
        if (Mivra.Common.RuntimeFiles.Sweep() is > 0 and var swept) Log.Info($"removed the temporary files of {swept} run(s) that ended without cleaning up");
        // Checked before fonts and platform are loaded, so a start without a display ends early.
        // No dialog is tried, since ShowDialog needs a display too.
        if (!DisplayCheck.HasDisplay(out var why))
        {
            Log.Error(why);
            return ExitNoDisplay;
        }

        DesktopFonts fonts;
        try
        {
            fonts = DesktopFonts.Load(Path.Combine(dataFolder, FontFiles.CacheFolderName));
        }
        catch (FontSetupException e)
        {
            Log.Error(e.Message);
            ShowDialog(e.Message);
            return ExitNoFont;
        }

        using (fonts)
        {
            EmbeddedPlatform? platform = null;
            try
            {
                // The drawing benchmark runs without a platform; the variable then stays null and
                // the finally block has nothing to stop.
                if (!options.BenchDraw)
                {
                    try
                    {
                        // GetResult rethrows the original exception, where Wait or Result would
                        // wrap it in an AggregateException that the filter below would not match.
                        // A null result means the settings file names a platform.
                        platform = EmbeddedPlatform.StartIfWantedAsync(options.StandInStream).GetAwaiter().GetResult();
                    }
                    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
                    {
                        Log.Error($"the stand-in platform could not start ({e.Message}); set \"Platform\" and the hosts in {AppSettings.FileName} to use another platform");
                        ShowDialog($"The stand-in platform could not start ({e.Message}); set \"Platform\" and the hosts in {AppSettings.FileName} to use another platform.");
                        return ExitFailed;
                    }
                }
                return RunWindow(options, fonts, instance);
            }
            finally
            {
                // Reached only once RunWindow has returned or thrown, so the platform outlives the
                // window. DisposeAsync logs its own failures, so they do not replace the exit
                // code.
                platform?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
    }

    private static int RunWindow(CommandLineOptions options, DesktopFonts fonts, Instance.InstanceServer? instance)
    {
        DesktopGame game;
        Rendering.MonoGameRenderer.Compositing = options.TextCompositing;
        // The starting size comes from the command-line option and the stored window geometry, and
        // is worked out before any window exists because the thread count on the next line depends
        // on it.
        var startPixels = StartWindowPixels.Of(options.WindowSize, PreferenceStore.Current.GetString(WindowGeometry.PreferenceKey, ""));
        if (Rendering.Software.RasteriserThreads.Apply(startPixels) is int threads) Log.Info($"software rasteriser threads: {threads} (set {Rendering.Software.RasteriserThreads.Variable} to choose)");
        if (NativeHeapTuning.Apply()) Log.Info($"large native blocks are mapped on their own from {NativeHeapTuning.MapThreshold / 1024} KB (MALLOC_MMAP_THRESHOLD_ chooses another)");
        try
        {
            game = options.BenchDraw
                ? new DrawBenchmarkGame(options, fonts)
                : new DesktopGame(options, fonts, _ =>
                {
                    // These static switches and the video factory are set before AppRoot.Build, so
                    // whatever it builds finds them in place.
                    Mivra.App.Shell.RenderChangingDetecter.ForceUnLimited = options.ForceUnlimited;
                    Mivra.App.Player.VideoBackends.Create = () => new Video.FfmpegVideoBackend();
                    Video.VideoStats.Enabled = options.FpsLog;
                    AppRoot.Build(new AppStartOptions { RoomId = options.RoomId, MiniRoomId = options.MiniRoomId, PipRoomId = options.PipRoomId, Lookup = options.Lookup, OpenPage = options.OpenPage, ReplayFile = options.ReplayFile, BenchDanmaku = options.BenchDanmaku, BenchOwnEvery = options.BenchOwnEvery });
                }, instance: instance);
        }
        catch (Exception e) when (DisplayCheck.IsWindowFailure(e))
        {
            Log.Error($"the window cannot be opened: {e.Message}. {DisplayCheck.Hint}");
            ShowDialog($"The window cannot be opened: {e.Message}");
            return ExitNoDisplay;
        }
        using (game)
        {
            // A window failure can surface while the game is constructed or only once it runs, so
            // both places map it to ExitNoDisplay. Other exceptions pass through the cleanup to
            // Main and become ExitFailed.
            try
            {
                game.Run();
                // Recordings are finished after the loop has ended but while the game, the
                // platform and the fonts are still alive.
                Mivra.App.Recording.RoomRecorder.FinishAtExit(TimeSpan.FromSeconds(5)); // a recorded video's file is closed whole
            }
            catch (Exception e) when (DisplayCheck.IsWindowFailure(e))
            {
                Log.Error($"the window cannot be opened: {e.Message}. {DisplayCheck.Hint}");
                ShowDialog($"The window cannot be opened: {e.Message}");
                return ExitNoDisplay;
            }
            return game.ExitCode;
        }
    }

    /// <summary>With --error-dialog (the menu entry's way to start), a failure at start is shown in a message box too.</summary>
    private static void ShowDialog(string message)
    {
        // The length test also guards message[0] below, which would throw on an empty text.
        if (!s_errorDialog || !DisplayCheck.HasDisplay(out _) || message.Length == 0) return;
        // Show returns null on success and otherwise the reason it failed. Only the first letter
        // is raised, so "the window" becomes "The window" while the console keeps the lower-case
        // form.
        if (ErrorDialog.Show(char.ToUpperInvariant(message[0]) + message[1..]) is { } why)
            Log.Warning($"the failure above could not be shown in a message box: {why}");
    }
}
