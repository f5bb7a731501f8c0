/*
 * Checks how the stored text effect settings reach the danmaku items and how the settings panel
 * writes them. The first test stores values directly, builds a layout, feeds one chat and reads
 * the effect from the label shown. The second goes the long way: it changes the panel's controls,
 * checks the stored values and the sample, then reopens the preferences and feeds a new item.
 * Preferences have to be in place before MakeLayout and Feed.
 */
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

public sealed class DanmakuEffectTests : LayoutTest
{
    public override void Dispose()
    {
        base.Dispose();
        SceneRefs.Current = null;
    }

    [Theory]
    [InlineData(null, null, TextEffect.Outline, 2f)]        // nothing stored: a 2 px outline
    [InlineData(0, 3f, TextEffect.None, 0f)]
    [InlineData(1, 3f, TextEffect.Shadow, 3f)]
    [InlineData(2, 99f, TextEffect.Outline, DanmuExtras.MaxEffectWidth)] // a hand-edited width is held in range
    [InlineData(7, null, TextEffect.Outline, 2f)]           // an unknown kind falls back to the default
    public void Items_bake_the_stored_effect_into_their_text(int? kind, float? width, TextEffect expected, float expectedWidth)
    {
        // A null leaves the key unwritten, which differs from storing 0: a missing kind gives an
        // outline, a stored 0 gives no effect.
        if (kind is { } k) PlayerPrefs.SetInt(DanmuDisplaySettings.EffectKey, k);
        if (width is { } w) PlayerPrefs.SetFloat(DanmuDisplaySettings.EffectWidthKey, w);
        MakeLayout();
        Feed(Chat("白色弹幕"));
        var label = Assert.Single(Shown()).Label;
        Assert.Equal(expected, label.effect.Kind);
        Assert.Equal(expectedWidth, label.effect.Width);
        Assert.True(label.cacheAsTexture); // drawn from its baked picture, stroke included
    }

    [Fact]
    public void The_panel_stores_a_choice_shows_it_on_the_sample_and_new_items_use_it()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        // The search includes inactive objects, since the panel is switched on only after the
        // scene change below.
        var setting = refs.PlayScene.GetComponentInChildren<DanmuExtraSetting>(includeInactive: true)!;
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        setting.gameObject.SetActive(true);
        Engine.Frame(1f / 60f);
        Assert.Equal((int)TextEffect.Outline, setting.EffectChoice!.value);

        setting.EffectChoice.value = (int)TextEffect.Shadow;
        // 3.3 lies between the steps 3.0 and 3.5 and is rounded to the nearer one. The default of
        // -1 in the reads below makes a key that was not written fail the check.
        setting.EffectWidthSlider!.value = 3.3f;
        Assert.Equal((int)TextEffect.Shadow, PlayerPrefs.GetInt(DanmuDisplaySettings.EffectKey, -1));
        Assert.Equal(3.5f, PlayerPrefs.GetFloat(DanmuDisplaySettings.EffectWidthKey, -1f)); // half-pixel steps
        Assert.Equal(new TextEffectStyle(TextEffect.Shadow, 3.5f, Color.black), setting.Sample!.effect);

        // Late live danmaku: dropped past 2 s unless chosen otherwise.
        Assert.Equal("超过 2 秒", DanmuExtras.MaxDelayLabels[setting.MaxDelayChoice!.value]);
        setting.MaxDelayChoice.value = 0;
        Assert.Equal(0f, PlayerPrefs.GetFloat(DanmuDisplaySettings.MaxDelayKey, -1f));
        Assert.Equal(0f, DanmuDisplaySettings.Current.MaxDelay);

        // Reopening and reloading make the new item depend on what was really stored, not on
        // values still held in memory from the panel.
        ReopenPreferences();
        DanmuDisplaySettings.Current.Reload();
        MakeLayout();
        Feed(Chat("阴影弹幕"));
        Assert.Equal(TextEffect.Shadow, Assert.Single(Shown()).Label.effect.Kind);
        Assert.Empty(Failures);
    }
}
