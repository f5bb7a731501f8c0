/*
 * Checks that preferences survive restarts, failed saves and damaged files without losing what was
 * stored. Tests play a restart by calling PreferenceStore.Open again on the same Folder, which
 * reads only what reached the disk. FaultyFileSystem is handed to Open where a write, move or
 * replace has to fail, through hooks that run before the operation and may throw. Load trouble
 * shows in LoadProblem and the error log, save trouble in the result of Save and in LastSaveError.
 */
namespace Mivra.Engine.Tests.Services;

public class PreferenceStoreTests : ServicesTest
{
    private string PrefsPath => Path.Combine(Folder, PreferenceStore.FileName);

    [Fact]
    public void Values_keep_their_kind_across_a_restart()
    {
        var store = PreferenceStore.Open(Folder);
        store.SetString("UserLoginInfos", "[{\"nn\":\"观众\"}]\n<b>");
        store.SetString("Empty", "");
        store.SetInt("DBInit", 1);
        store.SetInt("Negative", int.MinValue);
        store.SetFloat("DanmuAlphaSliderKey", 0.7f);
        // Written as a bare number, 10 could be read back as an integer, so the kind is checked
        // along with the value.
        store.SetFloat("DanmuSpeedSliderKey", 10f); // a whole float must not come back as an integer
        // JSON has no number literal for NaN, so the store needs its own way to carry it through
        // the file.
        store.SetFloat("Odd", float.NaN);
        Assert.True(store.Save());

        var again = PreferenceStore.Open(Folder);
        Assert.Null(again.LoadProblem);
        Assert.Equal("[{\"nn\":\"观众\"}]\n<b>", again.GetString("UserLoginInfos"));
        Assert.True(again.HasKey("Empty"));
        Assert.Equal("", again.GetString("Empty", "default"));
        Assert.Equal(1, again.GetInt("DBInit"));
        Assert.Equal(int.MinValue, again.GetInt("Negative"));
        Assert.Equal(0.7f, again.GetFloat("DanmuAlphaSliderKey"));
        Assert.Equal(PreferenceKind.Float, again.KindOf("DanmuSpeedSliderKey"));
        Assert.Equal(10f, again.GetFloat("DanmuSpeedSliderKey"));
        Assert.True(float.IsNaN(again.GetFloat("Odd", 1f)));
    }

    /// <summary>
    /// A key has one kind at a time and values are not converted: 5 stored as an int reads as the
    /// default -1 when asked for as a float. Setting the key as a string then hides it from GetInt
    /// in the same way.
    /// </summary>
    [Fact]
    public void Reading_a_key_as_another_kind_gives_the_default_and_a_setter_changes_the_kind()
    {
        var store = PreferenceStore.InMemory();
        store.SetInt("k", 5);
        Assert.Equal(-1f, store.GetFloat("k", -1f));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.Equal(5, store.GetInt("k", -1));

        store.SetString("k", "text");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("text", store.GetString("k"));

        Assert.Equal(42, store.GetInt("absent", 42));
        Assert.False(store.HasKey("absent"));
    }

    [Fact]
    public void Deletions_are_saved()
    {
        var store = PreferenceStore.Open(Folder);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Save();
        store.DeleteKey("a");
        // A deletion has to mark the store dirty like a setter does, or it would be lost when
        // saves are made only for changed stores.
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(PreferenceStore.Open(Folder).HasKey("a"));
        Assert.Equal(2, PreferenceStore.Open(Folder).GetInt("b"));

        store.DeleteAll();
        store.Save();
        Assert.False(PreferenceStore.Open(Folder).HasKey("b"));
    }

    [Fact]
    public void The_file_is_private_and_no_temporary_file_stays_behind()
    {
        var store = PreferenceStore.Open(Folder);
        store.SetString("LoginSuccessCookieKey", "secret");
        store.Save();
        // The second save replaces an existing file, a different path from creating the first one;
        // mode and leftovers are checked after both.
        store.SetString("LoginSuccessCookieKey", "secret2");
        store.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, ModeOf(PrefsPath));
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(Folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_store_whole()
    {
        var fs = new FaultyFileSystem();
        var store = PreferenceStore.Open(Folder, fs);
        // Makes the old file far larger than the new content, so a store written in place would be
        // plainly cut short.
        store.SetString("UserLoginInfos", new string('x', 100_000));
        store.SetInt("DBInit", 1);
        Assert.True(store.Save());
        var before = File.ReadAllBytes(PrefsPath);

        store.SetString("UserLoginInfos", "new");
        store.SetInt("DBInit", 2);
        // Runs once the temporary file is complete but before it takes the store's name.
        // SimulatedCrash passes through Save uncaught, unlike the I/O errors that Save turns into
        // false, so the temporary file stays as it would after a real crash.
        fs.BeforeReplace = (_, _) => throw new SimulatedCrash();
        Assert.Throws<SimulatedCrash>(() => store.Save());

        // The new content sits fully written in a temporary file; the store itself is untouched.
        Assert.Equal(before, File.ReadAllBytes(PrefsPath));
        Assert.Single(Directory.GetFiles(Folder, PreferenceStore.TempPrefix + "*"));

        // Opening loads the old store and also clears away the temporary file left by the crash.
        var restarted = PreferenceStore.Open(Folder);
        Assert.Null(restarted.LoadProblem);
        Assert.Equal(100_000, restarted.GetString("UserLoginInfos").Length);
        Assert.Equal(1, restarted.GetInt("DBInit"));
        Assert.Empty(Directory.GetFiles(Folder, PreferenceStore.TempPrefix + "*"));
    }

    [Fact]
    public void Failed_writes_keep_old_file_and_memory_log_once_per_streak_and_retry()
    {
        var fs = new FaultyFileSystem();
        var store = PreferenceStore.Open(Folder, fs);
        store.SetInt("v", 1);
        store.Save();

        store.SetInt("v", 2);
        // The first failure hits the write and the next one the replace. Both belong to one
        // streak, so a single error is logged, while LastSaveError moves on to the newest message.
        fs.BeforeWrite = _ => throw new IOException("No space left on device");
        Assert.False(store.Save());
        fs.BeforeWrite = null;
        fs.BeforeReplace = (_, _) => throw new UnauthorizedAccessException("Read-only file system");
        Assert.False(store.Save());

        Assert.Single(Errors(), e => e.Contains("could not save preferences"));
        Assert.Equal("Read-only file system", store.LastSaveError);
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("v"));
        // Memory holds 2 and the file still 1: a failed save loses neither the new value nor the
        // old file, and the store stays dirty for another try.
        Assert.Equal(1, PreferenceStore.Open(Folder).GetInt("v"));
        Assert.Empty(Directory.GetFiles(Folder, PreferenceStore.TempPrefix + "*"));

        fs.BeforeReplace = null;
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Null(store.LastSaveError);
        Assert.Equal(2, PreferenceStore.Open(Folder).GetInt("v"));

        // A new failure after a success is a new streak and is reported again.
        store.SetInt("v", 3);
        fs.BeforeWrite = _ => throw new IOException("No space left on device");
        store.Save();
        // One error for each streak: the successful save in between ended the first.
        Assert.Equal(2, Errors().Count(e => e.Contains("could not save preferences")));
    }

    /// <summary>
    /// These contents fail as a whole, whether broken JSON, a root that is not an object or a
    /// format number the store does not accept. The file is moved and not copied, so the path is
    /// free and later saves work, while the moved file keeps its exact content.
    /// </summary>
    [Theory]
    [InlineData("{ \"strings\": { \"a\": ")]          // cut off mid-write by another program
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"format\": 99, \"strings\": {}}")]
    public void An_unreadable_file_is_moved_aside_reported_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var store = PreferenceStore.Open(Folder);

        Assert.NotNull(store.LoadProblem);
        Assert.Contains("could not be read", store.LoadProblem);
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(Directory.GetFiles(Folder, PreferenceStore.UnreadablePrefix + "*"));
        // The suffix is a UTC time to the second, in a form without colons.
        Assert.Matches(@"prefs\.json\.unreadable-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(Errors(), e => e.Contains("could not be read"));
        Assert.False(store.HasKey("a"));

        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(1, PreferenceStore.Open(Folder).GetInt("fresh"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Sound sections shared by several cases, to show that a bad int does not cost the strings and
    /// floats their values.
    /// </summary>
    private const string Around = "\"strings\": {\"account\": \"signed-in\"}, \"floats\": {\"size\": 0.5}";

    /// <summary>
    /// Each entry is judged alone: 1.5 is no int and 7 is no string, but their neighbours load. A
    /// null name marks the case where nothing is wrong, because top-level sections the store does
    /// not know are passed over in silence.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"Bad\": \"notanint-s3cr3t\", \"Good\": 3}, " + Around + "}", "\"Bad\" (ints)")]
    [InlineData("{\"ints\": {\"Good\": 3, \"Bad\": 1.5}, " + Around + "}", "\"Bad\" (ints)")]
    [InlineData("{\"ints\": {\"Good\": 3}, " + Around + ", \"strings2\": 1, \"Bad\": {}}", null)] // unknown sections are ignored
    [InlineData("{\"ints\": {\"Good\": 3}, \"strings\": {\"account\": \"signed-in\", \"Bad\": 7}, \"floats\": {\"size\": 0.5, \"Bad2\": \"s3cr3t\"}}", "\"Bad2\" (floats)")]
    public void Entries_that_read_are_kept_and_only_the_bad_ones_are_dropped(string content, string? named)
    {
        File.WriteAllText(PrefsPath, content);
        var store = PreferenceStore.Open(Folder);

        Assert.Equal(3, store.GetInt("Good"));
        Assert.Equal("signed-in", store.GetString("account"));
        Assert.Equal(0.5f, store.GetFloat("size"));
        if (named is null)
        {
            Assert.Null(store.LoadProblem);
            return;
        }
        Assert.False(store.HasKey("Bad"));
        Assert.Contains(named, store.LoadProblem);
        Assert.Contains(Errors(), e => e.Contains(named));
        // Reports name the key and its section but must not quote the value, which could be a
        // secret such as a login.
        Assert.DoesNotContain("s3cr3t", store.LoadProblem);
        Assert.DoesNotContain(Errors(), e => e.Contains("s3cr3t"));
        // Here the file is copied aside in full, readable by its owner only, before any save can
        // remove the bad entry from the store.
        var aside = Assert.Single(Directory.GetFiles(Folder, PreferenceStore.UnreadablePrefix + "*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, ModeOf(aside));

        // The clean store is written at the next save, and then opens without a word.
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        var again = PreferenceStore.Open(Folder);
        Assert.Null(again.LoadProblem);
        Assert.Equal((3, "signed-in"), (again.GetInt("Good"), again.GetString("account")));
        // Still one copy: opening the cleaned file finds nothing wrong and adds no second one.
        Assert.Single(Directory.GetFiles(Folder, PreferenceStore.UnreadablePrefix + "*"));
    }

    [Fact]
    public void A_section_that_is_not_an_object_is_dropped_alone()
    {
        File.WriteAllText(PrefsPath, "{\"strings\": [\"a\"], \"ints\": {\"Good\": 3}}");
        var store = PreferenceStore.Open(Folder);
        Assert.Equal(3, store.GetInt("Good"));
        Assert.Contains("the section \"strings\"", store.LoadProblem);
    }

    [Fact]
    public void When_the_file_with_a_bad_entry_cannot_be_copied_aside_it_is_never_written_over()
    {
        const string content = "{\"ints\": {\"Bad\": \"x\", \"Good\": 3}}";
        File.WriteAllText(PrefsPath, content);
        // Making the copy is itself a write, so this hook makes it fail while the store is
        // opening.
        var fs = new FaultyFileSystem { BeforeWrite = _ => throw new IOException("No space left on device") };
        var store = PreferenceStore.Open(Folder, fs);

        Assert.Equal(3, store.GetInt("Good"));
        Assert.Contains("will not save", store.LoadProblem);
        store.SetInt("Good", 4);
        // Saving would destroy the only record of the bad entry, so the store refuses and says so
        // in LoadProblem. Values can still be read and set in memory.
        Assert.False(store.Save());
        Assert.Equal(content, File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void A_folder_named_like_the_store_is_reported_at_start_and_left_alone()
    {
        Directory.CreateDirectory(PrefsPath);
        var store = PreferenceStore.Open(Folder);

        Assert.Contains("is a folder, not a file", store.LoadProblem);
        Assert.Contains(Errors(), e => e.Contains("is a folder, not a file"));
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.True(Directory.Exists(PrefsPath));
        // The refusal is no failed write, so LastSaveError stays null and the reason is found in
        // LoadProblem.
        Assert.Null(store.LastSaveError);
    }

    [Fact]
    public void Invalid_utf8_drops_only_its_entry_and_a_second_copy_does_not_overwrite_the_first()
    {
        // {"strings":{"ok":"1","a":"<FF FE>"}} and the same with the bad bytes in the key
        byte[] Json(byte[] key, byte[] value) => [.. "{\"strings\":{\"ok\":\"1\",\""u8, .. key, .. "\":\""u8, .. value, .. "\"}}"u8];
        // 0xFF and 0xFE cannot occur in UTF-8 at all. Below, 0xC3 opens a two-byte sequence, but
        // 0x28 is not a continuation byte.
        File.WriteAllBytes(PrefsPath, Json("a"u8.ToArray(), [0xFF, 0xFE]));
        var first = PreferenceStore.Open(Folder);
        Assert.Contains("\"a\" (strings)", first.LoadProblem);
        Assert.Equal("1", first.GetString("ok"));
        File.WriteAllBytes(PrefsPath, Json([0xC3, 0x28], "v"u8.ToArray()));
        var second = PreferenceStore.Open(Folder);
        // An undecodable key cannot be quoted, so the report describes it and gives only the
        // section.
        Assert.Contains("a key that is not valid UTF-8 (strings)", second.LoadProblem);
        Assert.Equal("1", second.GetString("ok"));
        File.WriteAllText(PrefsPath, "second");
        Assert.NotNull(PreferenceStore.Open(Folder).LoadProblem);

        var kept = Directory.GetFiles(Folder, PreferenceStore.UnreadablePrefix + "*");
        // The three opens may fall within one second and so get the same time suffix; the names
        // must still differ for three files to remain.
        Assert.Equal(3, kept.Length);
        Assert.Contains(kept, f => File.ReadAllText(f) == "second");
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_is_never_written_over()
    {
        File.WriteAllText(PrefsPath, "{broken");
        // The file is beyond repair and cannot be moved away, so the store must leave it in place.
        // The write count of 0 shows that not even a temporary file was tried.
        var fs = new FaultyFileSystem { BeforeMove = (_, _) => throw new IOException("Operation not permitted") };
        var store = PreferenceStore.Open(Folder, fs);

        Assert.Contains("will not save", store.LoadProblem);
        store.SetInt("a", 1);
        Assert.False(store.Save());
        Assert.Equal("{broken", File.ReadAllText(PrefsPath));
        Assert.Equal(0, fs.Writes);
    }

    /// <summary>
    /// The caller passes the time in seconds. After the write at 10.0 the store waits until 10.5,
    /// so 10.2 and 10.49 are refused and 10.5 itself is accepted. The values 2 and 3 set in between
    /// cost a single write, which holds only the last one.
    /// </summary>
    [Fact]
    public void SaveIfDue_writes_at_most_every_half_second_and_only_when_dirty()
    {
        var fs = new FaultyFileSystem();
        var store = PreferenceStore.Open(Folder, fs);
        Assert.False(store.SaveIfDue(0.0)); // nothing changed
        Assert.Equal(0, fs.Writes);

        store.SetInt("a", 1);
        Assert.True(store.SaveIfDue(10.0));
        store.SetInt("a", 2);
        store.SetInt("a", 3);
        Assert.False(store.SaveIfDue(10.2));
        Assert.False(store.SaveIfDue(10.49));
        Assert.Equal(1, fs.Writes);
        Assert.True(store.SaveIfDue(10.5));
        Assert.Equal(2, fs.Writes);
        Assert.Equal(3, PreferenceStore.Open(Folder).GetInt("a"));

        // Setting an equal value leaves the store clean, so even long after the last write nothing
        // is due.
        store.SetInt("a", 3); // the same value: nothing to write
        Assert.False(store.SaveIfDue(20.0));
        Assert.Equal(2, fs.Writes);
    }

    [Fact]
    public async Task Workers_can_read_while_the_main_thread_writes_and_saves()
    {
        var store = PreferenceStore.Open(Folder);
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            int seen = 0;
            while (!stop.IsCancellationRequested)
            {
                var v = store.GetInt("n", -1);
                // The writer only counts upwards, so a reader must not see a value fall. The
                // default -1 is let through because a reader may start before the first SetInt.
                Assert.True(v >= seen || v == -1);
                if (v >= 0) seen = v;
                store.GetString("s");
            }
        })).ToArray();

        for (int i = 0; i < 2000; i++)
        {
            store.SetInt("n", i);
            store.SetString("s", "v" + i);
            // Saves at 0, 200 and so on up to 1800, so that readers also run while a save is in
            // progress.
            if (i % 200 == 0) store.Save();
        }
        stop.Cancel();
        // Awaiting the readers brings a failed assertion inside a task back to the test, and lets
        // them finish before the token source is disposed.
        await Task.WhenAll(readers);
        // The last save in the loop was at 1800, so without this one 1999 would not be in the
        // file.
        store.Save();
        Assert.Equal(1999, PreferenceStore.Open(Folder).GetInt("n"));
    }

    [Fact]
    public void PlayerPrefs_uses_the_current_store_and_quitting_saves_it()
    {
        // PlayerPrefs works on whatever store is current, so the file-backed one is put in place
        // before the first setter.
        PreferenceStore.Current = PreferenceStore.Open(Folder);
        PlayerPrefs.SetFloat("DanmuFontSizeSlider", 1.1f);
        PlayerPrefs.SetString("HistorySearchItem", "深夜带粉上分");
        Assert.Equal(1.1f, PlayerPrefs.GetFloat("DanmuFontSizeSlider"));
        Assert.False(File.Exists(PrefsPath)); // setters only mark the store dirty

        int quitEvents = 0;
        bool savedBeforeEvent = false;
        // The handler records whether the file exists at the moment of the event, which proves
        // that the save comes first and that handlers can rely on it. The second Quit must not
        // raise the event again.
        Application.quitRequested += () => { quitEvents++; savedBeforeEvent = File.Exists(PrefsPath); };
        Application.Quit();
        Application.Quit();

        Assert.Equal(1, quitEvents);
        Assert.True(savedBeforeEvent);
        Assert.Equal("深夜带粉上分", PreferenceStore.Open(Folder).GetString("HistorySearchItem"));
    }
}
