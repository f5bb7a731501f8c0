using System.Globalization;
using System.Numerics;
using Mivra.App.Images;
using Mivra.App.Player;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Shell;

/// <summary>The keyboard shortcuts' parts (tests reach them here).</summary>
public sealed record ShortcutParts(ShortcutKeys Keys, GameObject Card, CanvasGroup DanmakuLayer, VolumeIndicator Volume);

/// <summary>
/// Puts the keyboard shortcuts on the always-active services and wires each to what it changes: the player (or a
/// replay, when one runs) for Space, the danmaku layer's opacity for D, the app's master volume for the arrows and
/// M (one level indicator that each press updates), the window for F and S. The shortcut card lies over both scenes on a canvas of its own; "?", Esc or a click
/// closes it.
/// </summary>
public static class ShortcutsBuilder
{
    public const int CardSortingOrder = 60;
    /// <summary>The volume indicator's canvas: above the dimming layer, so it reads on a darkened window too.</summary>
    public const int VolumeSortingOrder = 45;
    public const string ScreenshotSaved = "截图已保存：";
    public const string ScreenshotFailed = "截图失败：";

    /// <summary>The shortcut card of the app built last.</summary>
    public static GameObject? Card { get; private set; }

    /// <summary>No card and no pause target, as before the scenes are built.</summary>
    internal static void ResetForTests()
    {
        Card = null;
        PauseTarget.Clear();
    }

    /// <summary>The keys on <paramref name="services"/>; D fades <paramref name="danmakuArea"/>; Space acts while <paramref name="scenes"/> shows the watching scene.</summary>
    public static ShortcutParts Attach(GameObject services, GameObject danmakuArea, SceneObjectManage scenes)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(danmakuArea);
        ArgumentNullException.ThrowIfNull(scenes);
        var keys = services.AddComponent<ShortcutKeys>();
        var layer = danmakuArea.GetComponent<CanvasGroup>() ?? danmakuArea.AddComponent<CanvasGroup>();
        var card = BuildCard();
        Card = card;
        var mute = new MuteMemory();
        var volume = BuildVolumeIndicator();
        void ShowVolume() => volume.Show(MyHelper.GetCurrentVolume(), MyHelper.MaxVolume);

        keys.TogglePause = () => TogglePause(scenes);
        keys.ToggleDanmaku = () =>
        {
            bool show = layer.alpha < 0.5f;
            layer.alpha = show ? 1f : 0f;
            layer.blocksRaycasts = show; // hidden items take no long press
            Toasts.Show(show ? "弹幕已显示" : "弹幕已隐藏", 1.5f);
        };
        keys.StepVolume = step =>
        {
            mute.Forget();
            MyHelper.SetCurrentVolume(MyHelper.GetCurrentVolume() + step);
            ShowVolume();
        };
        keys.ToggleMute = () =>
        {
            mute.Toggle();
            ShowVolume();
        };
        keys.ToggleFullScreen = () =>
        {
            if (!Player.PictureInPicture.LeaveIfActive()) WindowChrome.Current.ToggleFullScreen();
        };
        keys.SaveScreenshot = SaveScreenshot;
        keys.CardObject = card;
        keys.ToggleCard = () => card.SetActive(!card.activeSelf);
        return new ShortcutParts(keys, card, layer, volume);
    }

    /// <summary>A box near the top middle with the level as text and a bar, on a canvas of its own over both scenes.</summary>
    private static VolumeIndicator BuildVolumeIndicator()
    {
        var root = Layout.OverlayRoot("VolumeIndicator", VolumeSortingOrder);
        var box = Layout.Box("Box", root, new Vector2(0.5f, 1), new Vector2(260, 84), new Vector2(0, -150));
        AddImage(box, new Color(0.1f, 0.1f, 0.1f, 0.85f), raycastTarget: false);
        var label = Label("Text", box, "", 26, Color.white, TextAnchor.MiddleCenter);
        label.transform.offsetMin = new Vector2(0, 22);
        var track = Layout.Box("Track", box, new Vector2(0.5f, 0), new Vector2(220, 8), new Vector2(0, 16));
        AddImage(track, new Color(1, 1, 1, 0.25f), raycastTarget: false);
        var fill = AddImage(Layout.Area("Fill", track), Brand, raycastTarget: false);
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        box.SetActive(false);
        var indicator = root.AddComponent<VolumeIndicator>();
        indicator.Box = box;
        indicator.Label = label;
        indicator.Fill = fill;
        return indicator;
    }

    private static void TogglePause(SceneObjectManage scenes)
    {
        if (PauseTarget.TryToggle()) return; // a replay that runs pauses in the live stream's place
        if (!scenes.IsActive(SceneObjectManage.PlaySceneName)) return;
        if (MivraPlayer.Instance is not { } player || !player.IsAlive()) return;
        bool resume = player.isPause;
        player.SwitchState(resume);
        Toasts.Show(resume ? "继续播放" : "已暂停", 1.5f);
    }

    /// <summary>Saves the next drawn frame as "mivra-&lt;time&gt;.png" in the pictures folder and says where.</summary>
    public static void SaveScreenshot()
    {
        string path;
        try
        {
            var name = "mivra-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
            path = Path.Combine(PicturesFolder.Path(), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Toasts.Show(ScreenshotFailed + e.Message, 3f);
            return;
        }
        WindowCapture.Current.SaveNextFrame(path, error => Toasts.Show(error == null ? ScreenshotSaved + path : ScreenshotFailed + error, 3f));
    }

    private static GameObject BuildCard()
    {
        var root = Layout.OverlayRoot("ShortcutCard", CardSortingOrder);
        var shade = Layout.Area("Shade", root);
        AddImage(shade, new Color(0, 0, 0, 0.35f));
        shade.AddComponent<Button>().onClick.AddListener(() => root.SetActive(false));

        float rowHeight = 36f, height = 90f + ShortcutKeys.Card.Count * rowHeight;
        var panel = Layout.Box("Panel", root, new Vector2(0.5f, 0.5f), new Vector2(440, height), Vector2.Zero);
        AddImage(panel, PanelDark);
        panel.AddComponent<Button>().onClick.AddListener(() => root.SetActive(false));
        var title = Layout.TopBand("Title", panel, 60);
        Label("Text", title, "键盘快捷键", 30, Color.white, TextAnchor.MiddleCenter);
        for (int i = 0; i < ShortcutKeys.Card.Count; i++)
        {
            var (key, action) = ShortcutKeys.Card[i];
            var row = Layout.TopBand("Row" + i.ToString(CultureInfo.InvariantCulture), panel, rowHeight, 70 + i * rowHeight);
            Label("Key", row, key, 24, Brand, TextAnchor.MiddleLeft, inset: 30);
            var what = Label("Action", row, action, 24, Color.white, TextAnchor.MiddleLeft, inset: 30);
            what.transform.offsetMin = new Vector2(150, 0);
        }
        root.AddComponent<BackClosablePanel>();
        root.SetActive(false);
        return root;
    }

    /// <summary>M: remembers the volume it muted from; an arrow key press forgets it (the new level stands).</summary>
    private sealed class MuteMemory
    {
        private int? _before;

        public void Forget() => _before = null;

        public void Toggle()
        {
            int now = MyHelper.GetCurrentVolume();
            if (now > 0)
            {
                _before = now;
                MyHelper.SetCurrentVolume(0);
            }
            else
            {
                MyHelper.SetCurrentVolume(_before is > 0 ? _before.Value : MyHelper.MaxVolume / 2);
                _before = null;
            }
        }
    }
}
