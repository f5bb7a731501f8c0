/*
 * Builds the objects that the settings and layout tests work on, without a scene file. MakePanel
 * creates a DanmuSetting with its controls and hands them back in one Panel record, so a test can
 * move a slider or toggle and then look at the sample text. MakeAnchoredLayout puts the danmaku
 * area from MakeLayout into a parent of known size and stretches it by anchors. Both return
 * objects that are already live, so anything that must be set before waking belongs inside these
 * helpers.
 */
using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.App.Shell;
using Mivra.App.Tests.Danmaku;
using Mivra.Engine;

namespace Mivra.App.Tests.Settings;

/// <summary>The layout fixture and a settings panel built headless.</summary>
public abstract class SettingsTest : LayoutTest
{
    protected sealed record Panel(DanmuSetting Setting, Slider Size, Slider Alpha, Slider Time, Toggle Badge, Toggle Nick, Toggle Level, Text Sample, RectTransform Content);

    /// <summary>A settings panel with its sliders (ranges as the scene sets them) and toggles, woken and shown.</summary>
    protected static Panel MakePanel()
    {
        var holder = new GameObject("Holder");
        // The holder stays inactive while the panel is put together, so DanmuSetting wakes when
        // the holder is switched on at the end, with its sliders, toggles and text already
        // assigned.
        holder.SetActive(false);
        var go = new GameObject("DanmuSetting", holder.transform);
        Slider NewSlider(string name, float min, float max)
        {
            var s = new GameObject(name, go.transform).AddComponent<Slider>();
            s.minValue = min;
            s.maxValue = max;
            return s;
        }
        Toggle NewToggle(string name) => new GameObject(name, go.transform).AddComponent<Toggle>();
        var content = new GameObject("Content", go.transform);
        var sample = new GameObject("Sample", content.transform).AddComponent<Text>();
        var setting = go.AddComponent<DanmuSetting>();
        var panel = new Panel(setting, NewSlider("Size", 0.5f, 2f), NewSlider("Alpha", 0.1f, 1f), NewSlider("Time", 3f, 20f),
            NewToggle("Badge"), NewToggle("Nick"), NewToggle("Level"), sample, content.transform);
        setting.SizeSlider = panel.Size;
        setting.AlphaSlider = panel.Alpha;
        setting.TimeSlider = panel.Time;
        setting.ShowFansPaiToggle = panel.Badge;
        setting.ShowUserInfoToggle = panel.Nick;
        setting.ShowUserLvlToggle = panel.Level;
        setting.DanmuText = sample;
        setting.ScrollContent = content.transform;
        holder.SetActive(true);
        return panel;
    }

    /// <summary>A danmaku area inside a parent of <paramref name="parentSize"/>, positioned by anchors only.</summary>
    protected DanmuPaiBanTextMeshPro MakeAnchoredLayout(Vector2 parentSize)
    {
        var parent = new GameObject("Video");
        parent.transform.sizeDelta = parentSize;
        MakeLayout(parent: parent.transform);
        var rt = Area.transform;
        // The anchors span the parent's full width and 10% to 95% of its height; with a zero
        // sizeDelta, a parent of 1000 by 1000 gives an area of 1000 by 850.
        rt.anchorMin = new Vector2(0, 0.10f);
        rt.anchorMax = new Vector2(1, 0.95f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        Layout.DanmuRoot = rt;
        Engine.Frame(1f / 60);
        return Layout;
    }
}
