/*
 * Checks how DanmuDisplaySettings carries typed values to and from PlayerPrefs. Two theories run
 * over tables of delegates: a row plants a raw value in the store, the preferences are reopened,
 * and the settings object must then show that value, or a usable one in its place. The first
 * theory also changes the value and follows it back into the store and through the Changed event.
 * A last test covers changes that hold for the run only. The order matters throughout: plant
 * first, then reopen or reload, then read.
 */
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;

namespace Mivra.App.Tests.Settings;

public sealed class DanmuDisplaySettingsTests : OverlayTest
{
    // Each value as an older run stored it (key, how it was written), how it reads, and how it is written back.
    public static TheoryData<string, Action, Func<DanmuDisplaySettings, object>, Action<DanmuDisplaySettings>, Func<object>> Stored => new()
    {
        { "DanmuFontSize", () => PlayerPrefs.SetFloat("DanmuFontSize", 41f), d => d.FontSize, d => d.FontSize = 22f, () => PlayerPrefs.GetFloat("DanmuFontSize", 0) },
        { "DanmuFontSizeSlider", () => PlayerPrefs.SetFloat("DanmuFontSizeSlider", 1.4f), d => d.FontSizeSlider, d => d.FontSizeSlider = 0.8f, () => PlayerPrefs.GetFloat("DanmuFontSizeSlider", 0) },
        { "DanmuAlphaSliderKey", () => PlayerPrefs.SetFloat("DanmuAlphaSliderKey", 0.3f), d => d.Alpha, d => d.Alpha = 0.9f, () => PlayerPrefs.GetFloat("DanmuAlphaSliderKey", 0) },
        { "DanmuSpeedSliderKey", () => PlayerPrefs.SetFloat("DanmuSpeedSliderKey", 14f), d => d.CrossingTime, d => d.CrossingTime = 6f, () => PlayerPrefs.GetFloat("DanmuSpeedSliderKey", 0) },
        { "DanmuIsShowFansPai", () => PlayerPrefs.SetInt("DanmuIsShowFansPai", 1), d => d.ShowFansPai, d => d.ShowFansPai = false, () => PlayerPrefs.GetInt("DanmuIsShowFansPai", 9) },
        { "DanmuIsShowUserInfo", () => PlayerPrefs.SetInt("DanmuIsShowUserInfo", 1), d => d.ShowUserInfo, d => d.ShowUserInfo = false, () => PlayerPrefs.GetInt("DanmuIsShowUserInfo", 9) },
        { "DanmuIsShowUserLvl", () => PlayerPrefs.SetInt("DanmuIsShowUserLvl", 1), d => d.ShowUserLvl, d => d.ShowUserLvl = false, () => PlayerPrefs.GetInt("DanmuIsShowUserLvl", 9) },
        { "DanmuScreenRangeKey", () => PlayerPrefs.SetInt("DanmuScreenRangeKey", 4), d => d.ScreenRange, d => d.ScreenRange = 2, () => PlayerPrefs.GetInt("DanmuScreenRangeKey", 9) },
        { "DanmuTextEffect", () => PlayerPrefs.SetInt("DanmuTextEffect", (int)TextEffect.Shadow), d => d.Effect, d => d.Effect = TextEffect.None, () => PlayerPrefs.GetInt("DanmuTextEffect", 9) },
        { "DanmuTextEffectWidth", () => PlayerPrefs.SetFloat("DanmuTextEffectWidth", 3.5f), d => d.EffectWidth, d => d.EffectWidth = 1.5f, () => PlayerPrefs.GetFloat("DanmuTextEffectWidth", 0) },
        { "DanmuMergeSame", () => PlayerPrefs.SetInt("DanmuMergeSame", 1), d => d.Merge, d => d.Merge = false, () => PlayerPrefs.GetInt("DanmuMergeSame", 9) },
        { "DanmuMergeWindow", () => PlayerPrefs.SetFloat("DanmuMergeWindow", 8f), d => d.MergeWindow, d => d.MergeWindow = 3f, () => PlayerPrefs.GetFloat("DanmuMergeWindow", 0) },
        { "DanmuMaxOnScreen", () => PlayerPrefs.SetInt("DanmuMaxOnScreen", 100), d => d.MaxOnScreen, d => d.MaxOnScreen = 50, () => PlayerPrefs.GetInt("DanmuMaxOnScreen", 9) },
        { "DanmuMaxDelay", () => PlayerPrefs.SetFloat("DanmuMaxDelay", 5f), d => d.MaxDelay, d => d.MaxDelay = 1f, () => PlayerPrefs.GetFloat("DanmuMaxDelay", 0) },
    };

    /// <summary>
    /// The first row runs like this: 41 is planted under DanmuFontSize and must be read as 41, then
    /// the property is set to 22, which must be announced once under that key and be found as 22 in
    /// the store. A new row needs a planted value that differs from the default, or the NotEqual
    /// check fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stored))]
    public void Each_value_reads_the_key_an_older_run_stored_and_writes_it_back_the_same_way_once_heard(
        string key, Action storeOld, Func<DanmuDisplaySettings, object> read, Action<DanmuDisplaySettings> change, Func<object> stored)
    {
        storeOld();
        // Taken through the store's own getter, so the expected value has the stored form, such as
        // 1 for a flag. Normal then brings the property's value to the same form.
        var old = stored();
        ReopenPreferences();
        var settings = DanmuDisplaySettings.Current;
        // A fresh instance supplies the defaults here, which works only as long as constructing
        // one does not load the store.
        Assert.NotEqual(Normal(read(new DanmuDisplaySettings())), Normal(read(settings))); // the stored value, not the default
        Assert.Equal(Normal(old), Normal(read(settings)));

        // Comparing the whole list catches a missing, repeated or unrelated notification as well
        // as a wrong key.
        var heard = new List<string?>();
        settings.Changed += heard.Add;
        change(settings);
        Assert.Equal([key], heard);
        // The flag rows write 0 and read with a fallback of 9, so a stored 0 can be told from a
        // key that was never written. The float rows write values other than their fallback of 0
        // for the same reason.
        Assert.Equal(Normal(read(settings)), Normal(stored()));

        // Read again from the store as the next run does.
        ReopenPreferences();
        // The same settings object lives on across the reopening, so without this call the check
        // below would only see the value it still holds in memory.
        settings.Reload();
        Assert.Equal(Normal(stored()), Normal(read(settings)));
    }

    // Flags are stored as 1 or 0 and the outline as its number: compare what they stand for.
    private static object Normal(object value) => value switch
    {
        bool b => b ? 1 : 0,
        TextEffect e => (int)e,
        float f => MathF.Round(f, 4),
        _ => value,
    };

    // A hand-edited or broken stored value (key, how it was written), and what is used instead.
    public static TheoryData<string, Action, Func<DanmuDisplaySettings, object>, object> Unusable => new()
    {
        { "a negative size keeps the size in use", () => PlayerPrefs.SetFloat("DanmuFontSize", -3f), d => d.FontSize, DanmuDisplaySettings.DefaultFontSize },
        { "a size that is no number keeps it", () => PlayerPrefs.SetFloat("DanmuFontSize", float.NaN), d => d.FontSize, DanmuDisplaySettings.DefaultFontSize },
        { "a flag other than 1 is off", () => PlayerPrefs.SetInt("DanmuMergeSame", 2), d => d.Merge, false },
        { "an unknown outline kind is the default", () => PlayerPrefs.SetInt("DanmuTextEffect", 42), d => d.Effect, DanmuDisplaySettings.DefaultEffect },
        { "a thin outline is held at the least width", () => PlayerPrefs.SetFloat("DanmuTextEffectWidth", 0.2f), d => d.EffectWidth, DanmuDisplaySettings.MinEffectWidth },
        { "a wide outline is held at the most", () => PlayerPrefs.SetFloat("DanmuTextEffectWidth", 99f), d => d.EffectWidth, DanmuDisplaySettings.MaxEffectWidth },
        { "an outline width that is no number is the default", () => PlayerPrefs.SetFloat("DanmuTextEffectWidth", float.NaN), d => d.EffectWidth, DanmuDisplaySettings.DefaultEffectWidth },
        { "a negative merge window is the default", () => PlayerPrefs.SetFloat("DanmuMergeWindow", -1f), d => d.MergeWindow, DanmuDisplaySettings.DefaultMergeWindow },
        { "an endless merge window is the default", () => PlayerPrefs.SetFloat("DanmuMergeWindow", float.PositiveInfinity), d => d.MergeWindow, DanmuDisplaySettings.DefaultMergeWindow },
        { "a negative density limit is no limit", () => PlayerPrefs.SetInt("DanmuMaxOnScreen", -5), d => d.MaxOnScreen, 0 },
        { "a negative lateness bound is the default", () => PlayerPrefs.SetFloat("DanmuMaxDelay", -1f), d => d.MaxDelay, DanmuDisplaySettings.DefaultMaxDelay },
        { "a lateness bound that is no number is the default", () => PlayerPrefs.SetFloat("DanmuMaxDelay", float.NaN), d => d.MaxDelay, DanmuDisplaySettings.DefaultMaxDelay },
    };

    /// <summary>
    /// NaN has rows of its own because ordered comparisons with it are false: a test such as "below
    /// zero" or "above the maximum" alone would let it through. Out-of-range outline widths go to
    /// the nearest bound, 0.2 to the least and 99 to the most, while most other bad numbers give
    /// the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_stored_value_that_cannot_be_used_reads_as_the_value_it_stands_for(
        string why, Action storeOld, Func<DanmuDisplaySettings, object> read, object expected)
    {
        storeOld();
        ReopenPreferences();
        var settings = DanmuDisplaySettings.Current;
        // Makes the read come from the store no matter when Current was first created.
        settings.Reload();
        // Equals on boxed values also compares their types, so an expected value must be written
        // in the property's own type: an int 0 would not match a float 0.
        Assert.True(Equals(Normal(expected), Normal(read(settings))), why + ": read " + read(settings));
    }

    /// <summary>
    /// Setters called inside the ForThisRun callback take effect and notify, but leave the store
    /// alone. The same setter called outside it stores again.
    /// </summary>
    [Fact]
    public void A_change_for_this_run_is_used_and_heard_but_not_stored()
    {
        // A known 12 is put in the store first, so that an unwanted write of 3 would show.
        PlayerPrefs.SetFloat(DanmuDisplaySettings.SpeedKey, 12f);
        var settings = DanmuDisplaySettings.Current;
        settings.Reload();
        int heard = 0;
        settings.Changed += _ => heard++;

        settings.ForThisRun(d => { d.CrossingTime = 3f; d.ShowFansPai = true; });

        Assert.Equal(3f, settings.CrossingTime);
        Assert.True(settings.ShowFansPai);
        // Two properties were changed, so two notifications are due: the edits in the callback are
        // announced one by one and not as a batch.
        Assert.Equal(2, heard);
        Assert.Equal(12f, PlayerPrefs.GetFloat(DanmuDisplaySettings.SpeedKey, 0));
        // Nothing was planted under this key, so its absence shows directly that the flag was not
        // written.
        Assert.False(PlayerPrefs.HasKey(DanmuDisplaySettings.ShowFansPaiKey));
        settings.CrossingTime = 4f; // an ordinary change afterwards is stored again
        Assert.Equal(4f, PlayerPrefs.GetFloat(DanmuDisplaySettings.SpeedKey, 0));
    }
}
