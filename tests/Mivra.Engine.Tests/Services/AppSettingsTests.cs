/*
 * Checks how settings are layered: an override wins over the settings file, and the file wins over
 * built-in or added defaults. Each test prepares the folder, calls Load on it, then reads values
 * back through the static AppSettings. That state is process-wide, so the tests depend on
 * ServicesTest resetting the services before and after each one. A bad file has to show up in
 * LoadProblem while the defaults stay readable.
 */
namespace Mivra.Engine.Tests.Services;

public class AppSettingsTests : ServicesTest
{
    private void WriteSettings(string json) => File.WriteAllText(Path.Combine(Folder, AppSettings.FileName), json);

    [Fact]
    public void Without_a_file_the_built_in_defaults_apply()
    {
        AppSettings.Load(Folder);
        Assert.Null(AppSettings.LoadProblem);
        Assert.Equal(8601, AppSettings.GetInt("DanmakuPort"));
        // Has is true even though the value is empty, so a caller must test the value itself to
        // learn whether a host is configured.
        foreach (var host in AppSettings.HostKeys)
        {
            Assert.True(AppSettings.Has(host));
            Assert.Equal("", AppSettings.Get(host));
        }
        Assert.False(AppSettings.NamesPlatform);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Overrides_beat_the_file_and_the_file_beats_defaults()
    {
        // The comment and the trailing comma would make a strict JSON parser reject this text, so
        // Load has to parse leniently.
        WriteSettings("""
            {
              // comments are allowed: people edit this file by hand
              "Platform": "elsewhere",
              "OpenApiHost": "open.example.test",
              "DanmakuPort": 9000,
              "Extra": true,
            }
            """);
        AppSettings.Load(Folder);
        Assert.True(AppSettings.NamesPlatform);
        Assert.Equal("open.example.test", AppSettings.Get("OpenApiHost"));
        Assert.Equal(9000, AppSettings.GetInt("DanmakuPort"));
        // An unquoted JSON boolean is readable as the text "true", just as the unquoted 9000 is
        // readable as a number.
        Assert.Equal("true", AppSettings.Get("Extra"));

        AppSettings.Override("OpenApiHost", "127.0.0.1:5001");
        Assert.Equal("127.0.0.1:5001", AppSettings.Get("OpenApiHost"));
        Assert.True(AppSettings.NamesPlatform); // an override is not the user's choice of platform
        AppSettings.ClearOverride("OpenApiHost");
        Assert.Equal("open.example.test", AppSettings.Get("OpenApiHost"));
    }

    /// <summary>
    /// Valid JSON is not enough: the first input is cut off, but the other two parse and still fail
    /// because their root is an array or a string, not an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"OpenApiHost\": ")]
    [InlineData("[\"OpenApiHost\"]")]
    [InlineData("\"text\"")]
    public void A_corrupt_file_is_reported_and_defaults_apply(string json)
    {
        WriteSettings(json);
        AppSettings.Load(Folder);
        Assert.NotNull(AppSettings.LoadProblem);
        Assert.Contains(AppSettings.FileName, AppSettings.LoadProblem);
        Assert.Contains(Errors(), e => e.Contains(AppSettings.FileName));
        Assert.Equal(8601, AppSettings.GetInt("DanmakuPort"));
        Assert.False(AppSettings.NamesPlatform);
    }

    [Fact]
    public void A_file_with_invalid_utf8_is_reported_and_defaults_apply()
    {
        // The byte 0xFF cannot occur in UTF-8. The file is written as raw bytes because writing it
        // from a string would produce valid UTF-8.
        File.WriteAllBytes(Path.Combine(Folder, AppSettings.FileName), [.. "{\"WebHost\":\""u8, 0xFF, .. "\"}"u8]);
        AppSettings.Load(Folder);
        Assert.NotNull(AppSettings.LoadProblem);
        Assert.Equal("", AppSettings.Get("WebHost"));
    }

    [Fact]
    public void Values_of_the_wrong_shape_are_skipped_without_losing_the_rest()
    {
        // Two kinds of wrong value: the nested object is reported and dropped, while "not a port"
        // is a legal string that only fails when it is read as a number.
        WriteSettings("""{ "WebHost": "web.test", "ImageCdnHost": { "nested": 1 }, "DanmakuPort": "not a port" }""");
        AppSettings.Load(Folder);
        Assert.Contains("ImageCdnHost", AppSettings.LoadProblem);
        Assert.Equal("web.test", AppSettings.Get("WebHost"));
        Assert.Equal("", AppSettings.Get("ImageCdnHost"));
        Assert.Equal(8601, AppSettings.GetInt("DanmakuPort")); // falls back to the default's number
    }

    [Fact]
    public void Added_defaults_are_used_and_unknown_names_read_empty()
    {
        AppSettings.AddDefault("OpenApiToken", "123_45_0123456789abcdef_1_678");
        AppSettings.Load(Folder);
        Assert.Equal("123_45_0123456789abcdef_1_678", AppSettings.Get("OpenApiToken"));
        Assert.Equal("123_45_0123456789abcdef_1_678", AppSettings.Defaults["OpenApiToken"]);
        // An unknown name does not throw: it gives an empty string, or 0 as a number, so only Has
        // can tell it from a setting that is present but empty.
        Assert.False(AppSettings.Has("NoSuchSetting"));
        Assert.Equal("", AppSettings.Get("NoSuchSetting"));
        Assert.Equal(0, AppSettings.GetInt("NoSuchSetting"));
    }
}
