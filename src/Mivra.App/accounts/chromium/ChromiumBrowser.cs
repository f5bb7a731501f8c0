using System.Diagnostics;
using System.Text.RegularExpressions;
using Mivra.Engine;
using PuppeteerSharp;

namespace Mivra.App.Accounts.Chromium;

/// <summary>Why the browser could not be used; the message is meant for the user's notice (it names the package to install).</summary>
public sealed class BrowserUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The one Chromium process every web view shares, started on first use and driven over the DevTools protocol.
/// It runs under a small shell guard in a process group of its own: the guard reads the app's end of a pipe and
/// kills the whole group when that pipe closes, which happens when the app exits however it ends (also SIGKILL).
/// The browser profile lives in the data folder (owner-only) and is removed at start and when the browser closes.
/// </summary>
public sealed partial class ChromiumBrowser
{
    public const string HeadlessSetting = "WebViewHeadless";
    public const string StartTimeoutSetting = "WebViewStartSeconds";

    // Plain "kill -SIG -PGID" (no "--": dash refuses it). setsid: chromium leads a new group (a background child of a non-interactive shell is no group leader, so
    // setsid runs it in place and $! is the group's id). cat returns when the app's end of stdin closes.
    internal const string GuardScript =
        "setsid \"$@\" </dev/null & pid=$!\n" +
        "cat >/dev/null\n" +
        "kill -TERM \"-$pid\" 2>/dev/null\n" +
        "i=0; while kill -0 \"-$pid\" 2>/dev/null && [ $i -lt 30 ]; do sleep 0.1; i=$((i+1)); done\n" +
        "kill -KILL \"-$pid\" 2>/dev/null\n";

    private readonly object _gate = new();
    // Starts run one at a time, and one that was closed or replaced meanwhile (its number is no longer _generation)
    // ends its own process and leaves the profile alone: the profile folder is the same path for every start, so a
    // late start must not remove or re-create it under the browser that is running from it.
    private readonly SemaphoreSlim _startTurn = new(1, 1);
    private int _generation;
    private Task<IBrowser>? _starting;
    private Process? _guard;
    private string? _profile;
    private string? _program;

    static ChromiumBrowser()
    {
        AppSettings.AddDefault(HeadlessSetting, "auto");
        AppSettings.AddDefault(StartTimeoutSetting, "30");
    }

    private readonly string _profileName;
    private readonly bool _alwaysHeadless;

    private ChromiumBrowser(string profileName, bool alwaysHeadless)
    {
        _profileName = profileName;
        _alwaysHeadless = alwaysHeadless;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Close();
    }

    /// <summary>The browser of the pages the user sees (windows on a display; headless without one).</summary>
    public static ChromiumBrowser Shared { get; } = new("browser", alwaysHeadless: false);

    /// <summary>
    /// The browser of the pages nobody sees (the message page, the member page of a renewal): always headless, so a
    /// hidden page maps no window at all, neither on the screen nor in the taskbar. A window moved off the screen
    /// is still a window: window managers pull it partly back and list it. Only used while <see cref="Headless"/>
    /// is false; without a display <see cref="Shared"/> draws no windows anyway.
    /// </summary>
    public static ChromiumBrowser Hidden { get; } = new("browser-hidden", alwaysHeadless: true);

    /// <summary>Whether this browser draws its pages without windows.</summary>
    public bool IsHeadless => _alwaysHeadless || Headless;

    /// <summary>Closes both browsers (at quit, and when tests start over).</summary>
    public static void CloseAll()
    {
        Shared.Close();
        Hidden.Close();
    }

    /// <summary>Whether pages are drawn without windows: the setting, or "auto" = when there is no display.</summary>
    public static bool Headless
    {
        get
        {
            var value = AppSettings.Get(HeadlessSetting).Trim().ToLowerInvariant();
            if (value is "true" or "1" or "yes") return true;
            if (value is "false" or "0" or "no") return false;
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                   && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

    /// <summary>The process id of the running browser's guard, or null (tests read it).</summary>
    public int? GuardProcessId
    {
        get { lock (_gate) return _guard is { HasExited: false } g ? g.Id : null; }
    }

    /// <summary>The running browser, started when needed; a failed or lost start is tried again on the next call.</summary>
    public Task<IBrowser> GetAsync()
    {
        lock (_gate)
        {
            if (_starting is { IsFaulted: false, IsCanceled: false } running && !(running.IsCompletedSuccessfully && !running.Result.IsConnected))
                return running;
            StopGuard();
            int generation = ++_generation;
            _starting = Task.Run(() => StartAsync(generation));
            return _starting;
        }
    }

    /// <summary>Closes the browser and removes its profile; the next <see cref="GetAsync"/> starts a new one.</summary>
    public void Close()
    {
        Task<IBrowser>? starting;
        lock (_gate)
        {
            starting = _starting;
            _starting = null;
            _generation++;
        }
        if (starting is { IsCompletedSuccessfully: true })
        {
            try
            {
                starting.Result.CloseAsync().Wait(TimeSpan.FromSeconds(3));
            }
            catch (Exception e) when (e is AggregateException or PuppeteerException or ObjectDisposedException or InvalidOperationException)
            {
                // The guard below ends it anyway.
            }
        }
        lock (_gate) StopGuard();
    }

    private bool IsCurrent(int generation)
    {
        lock (_gate) return generation == _generation;
    }

    private static BrowserUnavailableException Superseded() => new("the browser was closed while it was starting");

    private async Task<IBrowser> StartAsync(int generation)
    {
        await _startTurn.WaitAsync().ConfigureAwait(false);
        try
        {
            if (!IsCurrent(generation)) throw Superseded();
            return await StartInTurnAsync(generation).ConfigureAwait(false);
        }
        finally
        {
            _startTurn.Release();
        }
    }

    private async Task<IBrowser> StartInTurnAsync(int generation)
    {
        var program = ChromiumLocator.Find(out var problem) ?? throw new BrowserUnavailableException(problem!);
        var profile = PrepareProfile();
        var args = new List<string>
        {
            "--remote-debugging-port=0",
            "--user-data-dir=" + profile,
            "--no-first-run", "--no-default-browser-check", "--disable-gpu", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--password-store=basic", "--use-mock-keychain",
            "--disable-breakpad", "--disable-crash-reporter", "--disable-features=Translate,TranslateUI", "--lang=zh-CN",
        };
        // The sandbox needs an unprivileged user; as root Chromium refuses to start with it.
        if (Environment.IsPrivilegedProcess) args.AddRange(["--no-sandbox", "--test-type"]); // --test-type: no warning bar about it
        if (IsHeadless) args.Add("--headless");
        else args.Add("--no-startup-window");

        var info = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(GuardScript);
        info.ArgumentList.Add("mivra-browser-guard");
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);

        Process guard;
        try
        {
            guard = Process.Start(info) ?? throw new BrowserUnavailableException("the browser could not be started");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new BrowserUnavailableException($"the browser could not be started: {e.Message}", e);
        }
        lock (_gate)
        {
            if (generation != _generation)
            {
                _guard = guard;
                StopGuard();
                throw Superseded();
            }
            _guard = guard;
        }
        _ = guard.StandardOutput.BaseStream.CopyToAsync(Stream.Null);

        var endpoint = await ReadEndpointAsync(guard).ConfigureAwait(false);
        lock (_gate) _program = program;
        IBrowser browser;
        try
        {
            browser = await Puppeteer.ConnectAsync(new ConnectOptions { BrowserWSEndpoint = endpoint, DefaultViewport = null }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is PuppeteerException or IOException or System.Net.WebSockets.WebSocketException)
        {
            StopGuardIfOwn(guard);
            throw new BrowserUnavailableException($"the browser did not accept the connection: {e.Message}", e);
        }
        // Closed while connecting: Close found no browser to close, so this start ends its own.
        if (!IsCurrent(generation))
        {
            StopGuardIfOwn(guard);
            throw Superseded();
        }
        Log.Info($"browser started ({(IsHeadless ? "headless" : "windows")}{(_alwaysHeadless ? ", hidden pages" : "")}, {Path.GetFileName(program)})");
        return browser;
    }

    /// <summary>Stops the browser this guard runs, and its profile, unless a Close already did.</summary>
    private void StopGuardIfOwn(Process guard)
    {
        lock (_gate)
        {
            if (ReferenceEquals(_guard, guard)) StopGuard();
        }
    }

    /// <summary>
    /// Opens an app-mode window (no tabs, no address bar) in the running browser on a blank page titled
    /// <paramref name="token"/>, and returns that page. A second start of the program with the same profile hands the
    /// request to the running browser and exits, so the window belongs to the one shared process.
    /// </summary>
    public async Task<IPage> OpenAppWindowAsync(string token)
    {
        var browser = await GetAsync().ConfigureAwait(false);
        string program, profile;
        lock (_gate)
        {
            program = _program ?? throw new BrowserUnavailableException("the browser is not running");
            profile = _profile ?? throw new BrowserUnavailableException("the browser is not running");
        }
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("--user-data-dir=" + profile);
        if (Environment.IsPrivilegedProcess) { info.ArgumentList.Add("--no-sandbox"); info.ArgumentList.Add("--test-type"); }
        info.ArgumentList.Add("--app=data:text/html,<title>" + token + "</title>");
        var wait = browser.WaitForTargetAsync(t => t.Url.Contains(token, StringComparison.Ordinal), new WaitForOptions { Timeout = 15_000 });
        using (var handOver = Process.Start(info) ?? throw new BrowserUnavailableException("the browser window could not be opened"))
        {
            _ = handOver.StandardOutput.ReadToEndAsync();
            _ = handOver.StandardError.ReadToEndAsync();
            await handOver.WaitForExitAsync(new CancellationTokenSource(TimeSpan.FromSeconds(15)).Token).ConfigureAwait(false);
        }
        var target = await wait.ConfigureAwait(false);
        return await target.PageAsync().ConfigureAwait(false) ?? throw new BrowserUnavailableException("the browser window has no page");
    }

    [GeneratedRegex(@"DevTools listening on (ws://\S+)", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex EndpointLine();

    /// <summary>Reads the browser's error output until it names its DevTools address; keeps draining it afterwards.</summary>
    private async Task<string> ReadEndpointAsync(Process guard)
    {
        var seconds = Math.Max(5, AppSettings.GetInt(StartTimeoutSetting));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var last = new Queue<string>();
        try
        {
            while (true)
            {
                var line = await guard.StandardError.ReadLineAsync(timeout.Token).ConfigureAwait(false);
                if (line == null) break;
                var m = EndpointLine().Match(line);
                if (m.Success)
                {
                    _ = guard.StandardError.BaseStream.CopyToAsync(Stream.Null);
                    return m.Groups[1].Value;
                }
                last.Enqueue(line);
                if (last.Count > 3) last.Dequeue();
            }
        }
        catch (OperationCanceledException)
        {
            StopGuardIfOwn(guard);
            throw new BrowserUnavailableException($"the browser did not start within {seconds} s");
        }
        StopGuardIfOwn(guard);
        throw new BrowserUnavailableException("the browser stopped at start" + (last.Count > 0 ? ": " + string.Join(" / ", last) : ""));
    }

    /// <summary>A fresh, owner-only profile folder in the data folder.</summary>
    private string PrepareProfile()
    {
        var path = Path.Combine(DataFolder.EnsureCreated(), _profileName);
        RemoveProfile(path);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        WriteProfilePreferences(path);
        lock (_gate) _profile = path;
        return path;
    }

    /// <summary>
    /// The profile's own preferences, read by the browser at start: the platform's pages are Chinese, and without
    /// these a browser whose interface language is another (any C or English locale) lays its translate bubble
    /// over the login form; the "--disable-features" switch no longer hides it.
    /// </summary>
    internal const string ProfilePreferences = "{\"translate\":{\"enabled\":false},\"intl\":{\"accept_languages\":\"zh-CN,zh,en\"}}";

    private static void WriteProfilePreferences(string profile)
    {
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(profile, "Default")).FullName;
            File.WriteAllText(Path.Combine(folder, "Preferences"), ProfilePreferences);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the browser profile's preferences could not be written: {e.Message}");
        }
    }

    private static void RemoveProfile(string? path)
    {
        if (path == null) return;
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the browser profile {path} could not be removed: {e.Message}");
        }
    }

    // Under _gate. Closing the guard's stdin makes it end the browser's group; it is killed if it lingers.
    private void StopGuard()
    {
        var guard = _guard;
        _guard = null;
        if (guard != null)
        {
            try
            {
                guard.StandardInput.Close();
                if (!guard.WaitForExit(5000)) guard.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
                // Already gone.
            }
            guard.Dispose();
        }
        RemoveProfile(_profile);
        _profile = null;
    }
}
