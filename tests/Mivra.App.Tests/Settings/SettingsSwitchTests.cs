/*
 * Tests the on/off switch: its stored state, picture, notice, event, registry by key and optional
 * drop-down. MakeSwitch assembles a switch under an inactive parent and then activates it, so
 * preferences a test needs must be written before that call. Flipping goes through Switch or the
 * drop-down's value, and the outcome is read from the switch, PlayerPrefs and the last toast or
 * tip. The registry and the toasts are static state, which the base fixture resets around each
 * test.
 */
using Mivra.App.Danmaku.Settings;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Settings;

public sealed class SettingsSwitchTests : SettingsTest
{
    /// <summary>
    /// Two separate sprites, so that Assert.Same can tell by reference which picture is shown.
    /// </summary>
    private static readonly Sprite OnPicture = Sprite.Whole(new Texture(1, 1), "on");
    private static readonly Sprite OffPicture = Sprite.Whole(new Texture(1, 1), "off");

    /// <summary>A switch built under an inactive parent, so its fields are set before it wakes, as in the scenes.</summary>
    private static OnOffSwitchSetting MakeSwitch(string key, bool defaultIsOn = true, string label = "弹幕朗读", bool withDropdown = false)
    {
        var holder = new GameObject("Holder");
        holder.SetActive(false);
        var go = new GameObject(key.Length > 0 ? key : "Unkeyed", holder.transform);
        if (withDropdown)
        {
            // Added before the switch, so the switch finds it on its object when it wakes. Entry 0
            // stands for on and entry 1 for off.
            var dropdown = go.AddComponent<Dropdown>();
            dropdown.AddOptions(["开", "关"]);
        }
        var image = go.AddComponent<Image>();
        var sw = go.AddComponent<OnOffSwitchSetting>();
        sw.PreferenceKey = key;
        sw.DefaultIsOn = defaultIsOn;
        sw.DescName = label;
        sw.On = OnPicture;
        sw.Off = OffPicture;
        sw.Graphics = image;
        // Activating the holder wakes the switch, which now finds its key, default and pictures in
        // place.
        holder.SetActive(true);
        return sw;
    }

    [Fact]
    public void Switching_off_stores_0_tells_the_listeners_and_shows_the_off_notice_with_the_label()
    {
        var sw = MakeSwitch(OnOffSwitchSetting.SoundsOnOff, defaultIsOn: true);
        var heard = new List<bool>();
        // Subscribed after waking, so the list holds only what the flips below raise.
        sw.OnSwitch += heard.Add;
        Assert.True(sw.IsOn);
        Assert.Same(OnPicture, sw.Graphics!.sprite);

        sw.Switch();

        Assert.False(sw.IsOn);
        Assert.Same(OffPicture, sw.Graphics.sprite);
        Assert.Equal(0, PlayerPrefs.GetInt(OnOffSwitchSetting.SoundsOnOff, -1));
        // The listener receives the new state, not the old one.
        Assert.Equal([false], heard);
        // No watching scene: the notice shows as a toast.
        Assert.Equal(("已关闭弹幕朗读", 1f), Toasts.Last);

        sw.Switch();
        Assert.Equal(("已开启弹幕朗读", 1f), Toasts.Last);
        Assert.Equal(1, PlayerPrefs.GetInt(OnOffSwitchSetting.SoundsOnOff, -1));
    }

    [Fact]
    public void The_notice_goes_to_the_watching_scene_while_it_is_shown()
    {
        var tipsObj = new GameObject("Tips");
        var tips = tipsObj.AddComponent<TipsManage>();
        var sw = MakeSwitch(OnOffSwitchSetting.AnalysisOnOff, label: "弹幕统计");

        sw.Switch();

        Assert.Equal("已关闭弹幕统计", tips.Label);
        // Runs a little past the one second a notice lasts, after which the label is empty again.
        Engine.RunFor(1.2f);
        Assert.Equal("", tips.Label);
    }

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, true)]
    [InlineData(false, 7, false)] // anything but 1 is off
    public void A_new_switch_shows_the_stored_state_or_its_default(bool defaultIsOn, int? stored, bool expected)
    {
        // A null row leaves the key unset, so the default decides. With a stored value the default
        // loses: default on with 0 stored shows off.
        if (stored is int v) PlayerPrefs.SetInt(OnOffSwitchSetting.DefaultPlayVideo, v);
        var sw = MakeSwitch(OnOffSwitchSetting.DefaultPlayVideo, defaultIsOn);
        Assert.Equal(expected, sw.IsOn);
        Assert.Same(expected ? OnPicture : OffPicture, sw.Graphics!.sprite);
    }

    [Fact]
    public void The_registry_knows_created_switches_only_and_forgets_destroyed_ones()
    {
        // The fixture's reset empties the registry, so the lookup gives null until a switch with
        // this key wakes.
        Assert.Null(OnOffSwitchSetting.GetInstance(OnOffSwitchSetting.SoundsOnOff));
        var sw = MakeSwitch(OnOffSwitchSetting.SoundsOnOff);
        Assert.Same(sw, OnOffSwitchSetting.GetInstance(OnOffSwitchSetting.SoundsOnOff));

        // No frame runs before the next lookup, so the entry has to go during the Destroy call
        // itself.
        Component.Destroy(sw.gameObject);
        Assert.Null(OnOffSwitchSetting.GetInstance(OnOffSwitchSetting.SoundsOnOff));
    }

    [Fact]
    public void A_switch_without_a_key_stays_unregistered_and_does_nothing()
    {
        var sw = MakeSwitch("");
        sw.Switch();
        // True is merely the default handed to MakeSwitch; the flip did not change it. The null
        // sprite below shows that waking painted no picture either.
        Assert.True(sw.IsOn);
        Assert.Null(Toasts.Last);
        Assert.Null(sw.Graphics!.sprite);
    }

    [Fact]
    public void Two_switches_of_one_key_stay_in_step_and_the_state_survives_a_restart()
    {
        // Both start off, so one flip of the first must turn the second on as well.
        var browsing = MakeSwitch(OnOffSwitchSetting.SoundsOnOff, defaultIsOn: false);
        var watching = MakeSwitch(OnOffSwitchSetting.SoundsOnOff, defaultIsOn: false);
        int watchingHeard = 0;
        watching.OnSwitch += _ => watchingHeard++;

        browsing.Switch();

        Assert.True(watching.IsOn);
        Assert.Same(OnPicture, watching.Graphics!.sprite);
        Assert.Equal(0, watchingHeard); // only the flipped switch raises its event
        // Destroying one of the pair must not empty the key's entry: the lookup then has to give
        // the survivor.
        Component.Destroy(watching.gameObject);
        Assert.Same(browsing, OnOffSwitchSetting.GetInstance(OnOffSwitchSetting.SoundsOnOff));

        ReopenPreferences();
        // The default is off here, so the on state cannot come from it.
        Assert.True(MakeSwitch(OnOffSwitchSetting.SoundsOnOff, defaultIsOn: false).IsOn);
    }

    [Fact]
    public void A_drop_down_on_the_same_object_offers_on_and_off()
    {
        var sw = MakeSwitch(OnOffSwitchSetting.AnalysisOnOff, withDropdown: true);
        var dropdown = sw.GetComponent<Dropdown>()!;
        Assert.Equal(0, dropdown.value);

        // Setting the value raises the change event, which flips the switch as a user's pick
        // would.
        dropdown.value = 1;

        Assert.False(sw.IsOn);
        Assert.Equal(0, PlayerPrefs.GetInt(OnOffSwitchSetting.AnalysisOnOff, -1));
        sw.Switch();
        // The link works both ways: flipping the switch moves the drop-down back to entry 0.
        Assert.Equal(0, dropdown.value);
    }
}
