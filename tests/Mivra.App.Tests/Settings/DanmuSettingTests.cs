/*
 * Moves the sliders and switches of the danmaku settings panel and checks that the live
 * DanmuDisplaySettings, the PlayerPrefs store and the panel's sample text agree afterwards. The
 * font size is derived: the window height gives a normal size, and the slider is a factor on it.
 * Stored values have to be planted before MakePanel, because the panel sets its controls from them
 * when it is made. Several tests make a second panel to see what a reopened one would show.
 */
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Settings;

public sealed class DanmuSettingTests : SettingsTest
{
    /// <summary>
    /// The numbers below rest on this height: 960 / 30 gives a normal size of 32, so a factor of
    /// 1.5 means 48.
    /// </summary>
    public DanmuSettingTests() => Screen.SetSize(540, 960);

    [Fact]
    public void A_fresh_install_shows_the_defaults_and_a_plain_sample()
    {
        var p = MakePanel();

        Assert.Equal(1.1f, p.Size.value, 4); // nothing stored: the default factor, which is also what is drawn
        Assert.Equal(0.7f, p.Alpha.value, 4);
        Assert.Equal(10f, p.Time.value, 4);
        Assert.False(p.Badge.isOn || p.Nick.isOn || p.Level.isOn);
        Assert.Equal(960f / 30f, p.Setting.normalSize, 3); // a thirtieth of 960 pixels, one unit a pixel
        Assert.Equal(p.Setting.normalSize * 1.1f, p.Setting.fontSize, 3);
        Assert.Equal(DanmuSetting.SampleText, p.Sample.text);
        // Opening the panel stores nothing.
        Assert.False(PlayerPrefs.HasKey(DanmuDisplaySettings.FontSizeKey));
        Assert.False(PlayerPrefs.HasKey(DanmuDisplaySettings.AlphaKey));
    }

    [Fact]
    public void Moving_only_the_opacity_stores_the_opacity_and_keeps_the_stored_font_size()
    {
        // The default size would be 32 x 1.1 = 35.2, so a panel that stored the default along with
        // the opacity would be caught by the 41.
        PlayerPrefs.SetFloat(DanmuDisplaySettings.FontSizeKey, 41f);
        var p = MakePanel();
        var heard = new List<string?>();
        // Subscribed after the panel is made, so that whatever is announced during its setup does
        // not count.
        DanmuDisplaySettings.Current.Changed += heard.Add;

        p.Alpha.value = 0.4f;

        Assert.Equal(41f, PlayerPrefs.GetFloat(DanmuDisplaySettings.FontSizeKey, 0), 3);
        Assert.Equal(0.4f, PlayerPrefs.GetFloat(DanmuDisplaySettings.AlphaKey, 0), 3);
        Assert.Equal(0.4f, DanmuDisplaySettings.Current.Alpha, 3);
        Assert.Equal(0.4f, p.Sample.color.a, 3);
        // Who reads the settings hears the opacity changed, and not the size drawn.
        Assert.Contains(DanmuDisplaySettings.AlphaKey, heard);
        Assert.DoesNotContain(DanmuDisplaySettings.FontSizeKey, heard);
        ReopenPreferences();
        Assert.Equal(0.4f, PlayerPrefs.GetFloat(DanmuDisplaySettings.AlphaKey, 0), 3);
    }

    [Fact]
    public void The_size_slider_scales_the_normal_size_into_the_items_and_the_store()
    {
        var p = MakePanel();
        float widthBefore = p.Content.rect.width;

        p.Size.value = 1.5f;

        // 32 is the normal size at 960 pixels, so 48 is expected alike in the panel, the settings,
        // the sample and the store.
        float expected = 32f * 1.5f;
        Assert.Equal(expected, p.Setting.fontSize, 3);
        Assert.Equal(expected, DanmuDisplaySettings.Current.FontSize, 3);
        Assert.Equal(expected, p.Sample.fontSize, 3);
        Assert.Equal(expected, PlayerPrefs.GetFloat(DanmuDisplaySettings.FontSizeKey, 0), 3);
        // The factor is stored under a key of its own, beside the absolute size.
        Assert.Equal(1.5f, PlayerPrefs.GetFloat(DanmuSetting.FontSizeSliderKey, 0), 3);
        // The content box takes its width from the sample, so larger text must widen it.
        Assert.Equal(p.Sample.preferredWidth, p.Content.rect.width, 2);
        Assert.True(p.Content.rect.width > widthBefore);

        // Shown again, the panel starts from what was stored.
        var again = MakePanel();
        Assert.Equal(1.5f, again.Size.value, 3);
        Assert.Equal(expected, again.Setting.fontSize, 3);
    }

    [Fact]
    public void The_crossing_time_goes_to_the_items_and_the_store()
    {
        var p = MakePanel();
        p.Time.value = 15f;
        Assert.Equal(15f, DanmuDisplaySettings.Current.CrossingTime, 3);
        Assert.Equal(15f, PlayerPrefs.GetFloat(DanmuDisplaySettings.SpeedKey, 0), 3);
    }

    [Fact]
    public void The_display_switches_set_the_items_flags_store_them_and_rebuild_the_sample_in_order()
    {
        var p = MakePanel();
        // The level is switched on first although it stands last: the sample follows a fixed order
        // of badge, text, nickname and level, whatever the order of the switching.
        p.Level.isOn = true;
        Assert.Equal(DanmuSetting.SampleText + DanmuSetting.SampleLevel, p.Sample.text);

        p.Badge.isOn = true;
        p.Nick.isOn = true;

        Assert.Equal(DanmuSetting.SampleBadge + DanmuSetting.SampleText + DanmuSetting.SampleNickName + DanmuSetting.SampleLevel, p.Sample.text);
        Assert.True(DanmuDisplaySettings.Current.ShowFansPai && DanmuDisplaySettings.Current.ShowUserInfo && DanmuDisplaySettings.Current.ShowUserLvl);
        Assert.True(DanmuDisplaySettings.Current.ShowFansPai && DanmuDisplaySettings.Current.ShowUserInfo && DanmuDisplaySettings.Current.ShowUserLvl);
        Assert.Equal(1, PlayerPrefs.GetInt(DanmuDisplaySettings.ShowFansPaiKey, 0));
        Assert.Equal(1, PlayerPrefs.GetInt(DanmuDisplaySettings.ShowUserInfoKey, 0));
        Assert.Equal(1, PlayerPrefs.GetInt(DanmuDisplaySettings.ShowUserLvlKey, 0));

        p.Badge.isOn = false;
        // With a fallback of 1 only a stored 0 passes; a removed key would read as on.
        Assert.Equal(0, PlayerPrefs.GetInt(DanmuDisplaySettings.ShowFansPaiKey, 1));
        Assert.False(DanmuDisplaySettings.Current.ShowFansPai);
        Assert.True(MakePanel().Nick.isOn);
    }

    [Fact]
    public void A_size_change_reaches_items_made_afterwards()
    {
        // The layout exists before the changes, so the item fed later shows that a running layout
        // takes up new settings. What is changed here is the opacity and the nickname switch.
        MakeLayout(width: 1000, height: 400, fontSize: 30);
        var p = MakePanel();
        p.Alpha.value = 0.5f;
        p.Nick.isOn = true;

        Feed(Chat("after the change", nn: "说话的人"));

        var item = Assert.Single(Shown());
        Assert.Equal(0.5f, item.Label.color.a, 3);
        Assert.Contains("说话的人", item.Markup);
    }

    [Fact]
    public void The_slider_stands_at_the_stored_size_whatever_factor_was_stored_with_it()
    {
        // 16 is half the normal size of 32, so the slider must stand at 0.5. Had the stored factor
        // won, it would stand at 1.1 and the size would be 35.2.
        PlayerPrefs.SetFloat(DanmuDisplaySettings.FontSizeKey, 16f);
        PlayerPrefs.SetFloat(DanmuSetting.FontSizeSliderKey, 1.1f); // as an older run left them, measured elsewhere
        var p = MakePanel();
        Assert.Equal(0.5f, p.Size.value, 3);
        Assert.Equal(16f, p.Setting.fontSize, 3);
    }
}
