/*
 * Checks where the data folder is and what happens in it at start and stop. The location comes
 * from an override if there is one, otherwise from the environment by the XDG rules. The last test
 * runs the whole cycle: Start loads settings and preferences from a prepared folder, and Stop
 * leaves the log and changed preferences on disk.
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
        // The lookup is passed in as a function, so the cases run without changing the real
        // environment of the test process.
        Assert.Equal(expected, DataFolder.ResolveDefault(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void An_override_is_used_and_created_owner_only()
    {
        var target = Path.Combine(Folder, "nested", "data");
        DataFolder.Override(target);
        Assert.Equal(target, DataFolder.Path);
        Assert.Equal(target, Application.persistentDataPath);
        // Override only records the path. EnsureCreated makes the folder, including the missing
        // parent "nested", with mode 700.
        Assert.False(Directory.Exists(target));

        DataFolder.EnsureCreated();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, ModeOf(target));

        DataFolder.Override(null);
        Assert.Equal(DataFolder.ResolveDefault(Environment.GetEnvironmentVariable), DataFolder.Path);
    }

    [Fact]
    public void Start_opens_log_settings_and_preferences_in_the_chosen_folder()
    {
        var target = Path.Combine(Folder, "run");
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, AppSettings.FileName), """{ "WebHost": "w.test" }""");
        File.WriteAllText(Path.Combine(target, PreferenceStore.FileName), """{ "ints": { "DBInit": 1 } }""");

        Assert.Equal(target, EngineServices.Start(target));
        Assert.Equal("w.test", AppSettings.Get("WebHost"));
        Assert.Equal(1, PlayerPrefs.GetInt("DBInit"));
        PlayerPrefs.SetInt("DBInit", 2);
        Log.Info("hello");
        // Nothing saves the changed preference explicitly, so reading 2 from disk below shows that
        // Stop writes pending preferences.
        EngineServices.Stop();

        Assert.Contains("hello", File.ReadAllText(Path.Combine(target, Log.FileName)));
        Assert.Equal(2, PreferenceStore.Open(target).GetInt("DBInit"));
    }
}
