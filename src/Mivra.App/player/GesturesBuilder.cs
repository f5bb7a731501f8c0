using System.Numerics;
using Mivra.App.Filters;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Player;

/// <summary>The gesture surface, its level bars, the dimming layer and the sleep timer, as placed in the scenes.</summary>
public sealed record GestureParts(ScreenGesture Gesture, Image BrightnessBar, Image SoundBar, BrightnessShade Shade, SleepClockManage Sleep, Image Hand, Dropdown SleepChoice);

/// <summary>
/// The watching scene's video area takes the gestures (left half brightness, right half volume, a tap shows or
/// hides the controls, and with a mouse moving shows them and three idle seconds hide them); the brightness is a dimming layer over the whole window, on a canvas of its own above the
/// scenes; the sleep timer's hand sits on the controls' right rail and its choice in the watching settings panel.
/// </summary>
public static class GesturesBuilder
{
    /// <summary>The dimming layer's canvas order: above both scenes, below toasts.</summary>
    public const int ShadeSortingOrder = 40;

    /// <summary>The gestures on <paramref name="surface"/> (the controls of <paramref name="controlOverlay"/> hide with them), the sleep timer with the player and its row among the danmaku settings.</summary>
    public static GestureParts Attach(GameObject surface, GameObject controlOverlay, PlayerParts player, SettingsScreens screens)
    {
        ArgumentNullException.ThrowIfNull(surface);
        ArgumentNullException.ThrowIfNull(controlOverlay);
        AddImage(surface, Color.clear); // the whole area takes presses and drags
        var gesture = surface.AddComponent<ScreenGesture>();
        gesture.UIRoot = controlOverlay;
        if (controlOverlay.GetComponent<CanvasGroup>() == null) controlOverlay.AddComponent<CanvasGroup>();
        surface.AddComponent<ControlsAutoHide>().Gesture = gesture; // with a mouse: shown on movement, hidden when idle
        (gesture.BrightnessBar, gesture.BrightnessIcon) = LevelBar("BrightnessLevel", surface, new Vector2(0, 0.5f), "☀");
        (gesture.SoundBar, gesture.SoundIcon) = LevelBar("SoundLevel", surface, new Vector2(1, 0.5f), "♪");

        var shadeRoot = new GameObject("BrightnessShade");
        shadeRoot.AddComponent<Canvas>().sortingOrder = ShadeSortingOrder;
        var shadeArea = Layout.Area("Shade", shadeRoot);
        var shadeImage = AddImage(shadeArea, new Color(0, 0, 0, 0), raycastTarget: false);
        shadeImage.enabled = false;
        var shade = shadeRoot.AddComponent<BrightnessShade>();
        shade.Shade = shadeImage;

        // The sleep timer lives with the player (always active): it quits the app from either scene.
        var sleep = player.Player.gameObject.AddComponent<SleepClockManage>();
        // Under the mini-picture entry on the controls' right rail.
        var clock = Layout.Box("SleepClock", controlOverlay, new Vector2(1, 0.5f), new Vector2(64, 64), new Vector2(-8, 36));
        AddImage(clock, OverlayBar, raycastTarget: false);
        var handObj = Layout.Box("FenZhen", clock, new Vector2(0.5f, 0.5f), new Vector2(5, 24), Vector2.Zero);
        handObj.transform.pivot = new Vector2(0.5f, 0);
        var hand = AddImage(handObj, Color.white, raycastTarget: false);
        sleep.FenZhen = hand;

        var column = screens.DanmuOptions;
        var row = Row("SleepTimer", column, "自动休眠");
        AddImage(row, Surface);
        var choice = Dropdown.Create(ControlArea(row).transform, new Vector2(220, 48), SleepClockManage.ChoiceLabels);
        choice.transform.anchorMin = choice.transform.anchorMax = choice.transform.pivot = new Vector2(1, 0.5f);
        choice.transform.anchoredPosition = Vector2.Zero;
        choice.onValueChanged.AddListener(sleep.Sleeping);
        return new GestureParts(gesture, gesture.BrightnessBar, gesture.SoundBar, shade, sleep, hand, choice);
    }

    private static (Image Bar, Image Icon) LevelBar(string name, GameObject surface, Vector2 side, string glyph)
    {
        var holder = Layout.Box(name, surface, side, new Vector2(48, 260), new Vector2(side.X == 0 ? 40 : -96, 0));
        AddImage(holder, new Color(0, 0, 0, 0.5f), raycastTarget: false);
        var track = Layout.Area("Track", holder);
        track.transform.offsetMin = new Vector2(16, 12);
        track.transform.offsetMax = new Vector2(-16, -60);
        AddImage(track, new Color(1, 1, 1, 0.25f), raycastTarget: false);
        var fillObj = Layout.Area("Fill", track);
        var fill = AddImage(fillObj, Color.white, raycastTarget: false);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Vertical;
        var iconObj = Layout.TopBand("Icon", holder, 48, 4);
        var icon = AddImage(iconObj, Color.yellow, raycastTarget: false);
        Label("Glyph", iconObj, glyph, 30, Color.black, TextAnchor.MiddleCenter);
        holder.SetActive(false);
        return (fill, icon);
    }
}
