/*
 * Checks where the data folder lies, who may hold it and which permissions it gets. Path rules are
 * tested through DataFolder alone. The remaining tests run EngineServices.Start and Stop as a pair
 * on a folder below the test's own Folder, preparing files before Start and reading the results
 * after Stop. The folder lock ties them together, since Start needs it and Stop gives it back.
 */
namespace Mivra.Engine.Tests.Services;

public class DataFolderTests : ServicesTest
{
    [Theory]
    [InlineData("/data/xdg", "/home/u", "/data/xdg/mivra")]
    [InlineData("", "/home/u", "/home/u/.local/share/mivra")]
    [InlineData(null, "/home/u", "/home/u/.local/share/mivra")]
    [InlineData("relative/xdg", "/home/u", "/home/u/.local/share/mivra")] // a relative XDG_DATA_HOME is ignored
    public void The_default_follows_xdg_rules(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The lookup is passed in as a function, so the cases run without changing the environment
        // of the test process.
        Assert.Equal(expected, DataFolder.ResolveDefault(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void An_override_is_used_and_created_owner_only()
    {
        var target = Path.Combine(Folder, "nested", "data");
        DataFolder.Override(target);
        Assert.Equal(target, DataFolder.Path);
        Assert.Equal(target, Application.persistentDataPath);
        // Choosing a folder only records the path; EnsureCreated makes it, including the missing
        // parent "nested".
        Assert.False(Directory.Exists(target));

        DataFolder.EnsureCreated();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, ModeOf(target));

        // Null drops the override, so the path is resolved from the real environment again.
        DataFolder.Override(null);
        Assert.Equal(DataFolder.ResolveDefault(Environment.GetEnvironmentVariable), DataFolder.Path);
    }

    [Fact]
    public void Start_opens_log_settings_and_preferences_in_the_chosen_folder()
    {
        var target = Path.Combine(Folder, "run");
        Directory.CreateDirectory(target);
        // Both files must exist before Start, which loads them.
        File.WriteAllText(Path.Combine(target, AppSettings.FileName), """{ "WebHost": "w.test" }""");
        File.WriteAllText(Path.Combine(target, PreferenceStore.FileName), """{ "ints": { "DBInit": 1 } }""");

        Assert.Equal(target, EngineServices.Start(target));
        Assert.Equal("w.test", AppSettings.Get("WebHost"));
        Assert.Equal(1, PlayerPrefs.GetInt("DBInit"));
        PlayerPrefs.SetInt("DBInit", 2);
        Log.Info("hello");
        // There is no explicit save after SetInt: Stop has to write the preferences, and the log
        // is read only once it has closed.
        EngineServices.Stop();

        Assert.Contains("hello", File.ReadAllText(Path.Combine(target, Log.FileName)));
        Assert.Equal(2, PreferenceStore.Open(target).GetInt("DBInit"));
    }

    [Fact]
    public void A_second_start_on_a_held_folder_fails_and_touches_nothing_and_the_folder_is_free_after_stop()
    {
        var target = Path.Combine(Folder, "run");
        Directory.CreateDirectory(target);
        using (var held = DataFolderLock.TryAcquire(target))
        {
            Assert.NotNull(held);
            // Taken while the lock is held, so anything the lock itself leaves in the folder is
            // part of the snapshot. Names, write times and lengths must be the same after the
            // failed Start.
            var before = Directory.GetFileSystemEntries(target).Select(f => (f, File.GetLastWriteTimeUtc(f), new FileInfo(f).Length)).ToList();

            var e = Assert.Throws<DataFolderInUseException>(() => EngineServices.Start(target));
            Assert.Contains("already running with the data folder " + target, e.Message);
            Assert.Null(DataFolderLock.TryAcquire(target)); // still held by the first
            Assert.Equal(before, Directory.GetFileSystemEntries(target).Select(f => (f, File.GetLastWriteTimeUtc(f), new FileInfo(f).Length)).ToList());
            Assert.False(File.Exists(Path.Combine(target, Log.FileName)));
        }

        Assert.Equal(target, EngineServices.Start(target));
        // A running engine holds the same lock, so a further attempt gets null until Stop.
        Assert.Null(DataFolderLock.TryAcquire(target));
        EngineServices.Stop();
        using var free = DataFolderLock.TryAcquire(target);
        Assert.NotNull(free);
    }

    /// <summary>
    /// Whether to tighten the mode depends on what the folder held before Start. Start adds files
    /// in both cases, yet the folder without an earlier log keeps 0755 while the other goes to
    /// 0700. The platform attribute only informs the analyzer; it does not skip the test elsewhere.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the folder held the app's files before
    [InlineData(false)] // a folder given on the command line that never did
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void An_app_folder_left_open_to_others_is_made_owner_only(bool usedBefore)
    {
        var target = Path.Combine(Folder, "open");
        Directory.CreateDirectory(target);
        const UnixFileMode open = (UnixFileMode)0b111_101_101; // 0755
        File.SetUnixFileMode(target, open);
        if (usedBefore) File.WriteAllText(Path.Combine(target, Log.FileName), "");

        EngineServices.Start(target);
        EngineServices.Stop();

        Assert.Equal(usedBefore ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : open, ModeOf(target));
    }
}
