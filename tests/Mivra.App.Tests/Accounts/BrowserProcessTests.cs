using System.Diagnostics;
using Mivra.App.Accounts.Chromium;
using Mivra.App.Accounts.Web;
using Mivra.App.Tests.Player;
using Mivra.Engine;

namespace Mivra.App.Tests.Accounts;

/// <summary>The browser process: found on PATH or not at all, and never outliving the app.</summary>
public sealed class BrowserProcessTests : AppTest, IClassFixture<StandInPlatformFixture>
{
    private readonly StandInPlatformFixture _standIn;

    public BrowserProcessTests(StandInPlatformFixture standIn)
    {
        _standIn = standIn;
        BrowserSignIn.UseHeadless();
    }

    [Fact]
    public async Task Without_Chromium_a_load_reports_the_package_to_install_and_a_later_load_works_once_it_is_there()
    {
        ChromiumBrowser.Shared.Close();
        var path = Environment.GetEnvironmentVariable("PATH");
        var errors = new List<string>();
        var loaded = new List<string>();
        using var view = new ChromiumWebView(ChromiumBrowser.Shared);
        view.Init(null, errors.Add, loaded.Add, null);
        view.SetVisibility(true); // as the login slot shows it
        Environment.SetEnvironmentVariable("PATH", Path.Combine(DataDir, "empty"));
        try
        {
            view.Load(_standIn.Platform.Settings["WebHost"] + "/member/login");
            await view.Idle;
            Engine.Frame(1 / 60f);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
        Assert.Contains("软件包 chromium", Assert.Single(errors));
        Assert.False(view.GetVisibility()); // no page opened: its title bar must not stay over the app

        view.Load(_standIn.Platform.Settings["WebHost"] + "/member/login");
        await view.Idle;
        for (int i = 0; i < 200 && loaded.Count == 0; i++)
        {
            Engine.Frame(1 / 60f);
            await Task.Delay(10);
        }
        Assert.EndsWith("/member/login", Assert.Single(loaded));
    }

    [Fact]
    public async Task A_start_closed_midway_ends_its_own_browser_and_leaves_the_next_ones_profile_alone()
    {
        // A web view of a test (or screen) that is gone may still be starting the browser when it is closed and
        // started again: the late start must neither outlive the close nor remove the profile the new one runs from.
        ChromiumBrowser.Shared.Close();
        var early = ChromiumBrowser.Shared.GetAsync();
        ChromiumBrowser.Shared.Close();
        var browser = await ChromiumBrowser.Shared.GetAsync().WaitAsync(TimeSpan.FromSeconds(60));
        var late = await Assert.ThrowsAsync<BrowserUnavailableException>(() => early.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Contains("closed while it was starting", late.Message);
        try
        {
            Assert.True(browser.IsConnected);
            Assert.True(Directory.Exists(Path.Combine(DataDir, "browser", "Default")), "the running browser's profile was removed");
            Assert.NotEmpty(await browser.GetVersionAsync()); // it answers
        }
        finally
        {
            ChromiumBrowser.Shared.Close();
        }
        Assert.False(Directory.Exists(Path.Combine(DataDir, "browser")));
    }

    [Theory]
    [InlineData("missing")]   // no such file
    [InlineData("plain")]     // a file that is no program
    public void A_browser_setting_that_names_no_program_is_refused_with_a_notice_naming_the_setting(string kind)
    {
        var file = Path.Combine(DataDir, kind);
        if (kind == "plain") File.WriteAllText(file, "not a program");
        AppSettings.Override(ChromiumLocator.PathSetting, file);
        try
        {
            Assert.Null(ChromiumLocator.Find(out var problem));
            Assert.Equal($"设置 \"ChromiumPath\" 指定的浏览器无法运行：{file}", problem);
        }
        finally
        {
            AppSettings.ClearOverride(ChromiumLocator.PathSetting);
        }
    }

    [Fact]
    public async Task The_guard_kills_the_browsers_whole_group_when_the_pipe_from_the_app_closes()
    {
        // The pipe's writer stands for the app: when it dies (also by SIGKILL) the kernel closes its end.
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("sleep 3100 | /bin/sh -c \"$0\" guard /bin/sh -c 'sleep 3101 & sleep 3102'");
        info.ArgumentList.Add(ChromiumBrowser.GuardScript);
        using var shell = Process.Start(info)!;
        try
        {
            var browser = await Until(() => Pids("sleep\03101").Count + Pids("sleep\03102").Count == 2);
            Assert.True(browser);
            foreach (var writer in Pids("sleep\03100")) Process.GetProcessById(writer).Kill();
            Assert.True(await Until(() => Pids("sleep\03101").Count + Pids("sleep\03102").Count == 0), "the browser's group outlived the app");
        }
        finally
        {
            foreach (var pid in Pids("sleep\03100").Concat(Pids("sleep\03101")).Concat(Pids("sleep\03102")))
                try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { } catch (InvalidOperationException) { }
            shell.Kill(entireProcessTree: true);
        }
    }

    private static async Task<bool> Until(Func<bool> done)
    {
        for (int i = 0; i < 100; i++)
        {
            if (done()) return true;
            await Task.Delay(50);
        }
        return done();
    }

    /// <summary>Processes whose command line is exactly <paramref name="cmdline"/> (arguments separated by NUL).</summary>
    private static List<int> Pids(string cmdline)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "cmdline")).TrimEnd('\0') == cmdline) found.Add(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return found;
    }
}
