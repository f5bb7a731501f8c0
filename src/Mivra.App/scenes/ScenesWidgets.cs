using System.Numerics;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using static Mivra.App.Ui.Widgets;

namespace Mivra.App.Scenes;

/// <summary>
/// The drawn parts of the scenes — backgrounds, bars, labels and the buttons' pictures — attached to the named
/// areas, so the assembly stays the same as subsystems add their own. Runs while the app root is still inactive.
/// </summary>
internal static class ScenesWidgets
{

    public static readonly string[] NavLabels = ["首页", "分类", "关注", "设置"];

    public static void Attach(SceneRefs refs)
    {
        Browsing(refs);
        Watching(refs);
    }

    private static void Browsing(SceneRefs refs)
    {
        AddImage(refs.StartScene.gameObject, Backdrop).raycastTarget = false;

        AddImage(refs.Header, Brand);
        var title = refs.Header.Find("Title")!;
        FillLabel(title, "Mivra 弹幕", 30, Color.white, TextAnchor.MiddleCenter);
        var menu = refs.Keys.MenuButton!;
        AddImage(menu, Color.clear);
        FillLabel(menu, "≡", 44, Color.white, TextAnchor.MiddleCenter);

        // Screens other than home carry their title until their content arrives.
        foreach (var (page, name) in new[] { (refs.CategoriesPage, "分类"), (refs.FollowsPage, "关注"), (refs.SettingsPage, "设置") })
        {
            var caption = Layout.TopBand("Caption", page, 64, 16);
            FillLabel(caption, name, 28, Muted, TextAnchor.MiddleCenter);
        }

        AddImage(refs.BottomNav, Surface);
        var labels = new List<Text>();
        for (int i = 0; i < refs.BottomNavButtons.Count; i++)
        {
            var button = refs.BottomNavButtons[i];
            AddImage(button, Color.clear);
            labels.Add(FillLabel(button, NavLabels[i], 24, Muted, TextAnchor.MiddleCenter));
        }
        void Highlight(int current)
        {
            for (int i = 0; i < labels.Count; i++) labels[i].color = i == current ? Brand : Muted;
        }
        refs.ScreenStack.onScreenChanged.AddListener(Highlight);
        Highlight(0);

        // The drawer's panel: a title band over the kit's white panel.
        var drawerTitle = Layout.TopBand("Title", refs.Drawer.panel.gameObject, 120);
        AddImage(drawerTitle, Brand);
        FillLabel(drawerTitle, "Mivra 弹幕", 32, Color.white, TextAnchor.MiddleCenter);

        AddImage(refs.WebViewCloseBtn, Shade);
        FillLabel(refs.WebViewCloseBtn, "×", 44, Color.white, TextAnchor.MiddleCenter);

        // First-run help: a card over a shade, closed by its button.
        AddImage(refs.QAPanel, Shade);
        var card = Layout.Box("Card", refs.QAPanel, new Vector2(0.5f, 0.5f), new Vector2(440, 300), Vector2.Zero);
        AddImage(card, Surface);
        var text = Layout.Area("Text", card);
        text.transform.offsetMin = new Vector2(24, 96);
        text.transform.offsetMax = new Vector2(-24, -24);
        FillLabel(text, "欢迎使用 Mivra 弹幕\n点开房间即可观看直播和弹幕；Esc 返回，F11 全屏。", 24, Ink, TextAnchor.UpperLeft);
        var ok = Layout.Box("OkBtn", card, new Vector2(0.5f, 0), new Vector2(200, 64), new Vector2(0, 20));
        AddImage(ok, Brand);
        FillLabel(ok, "知道了", 26, Color.white, TextAnchor.MiddleCenter);
        var qa = refs.QAPanel.GetComponent<QAManage>()!;
        ok.AddComponent<Button>().onClick.AddListener(qa.Hide);
        // The card says "Esc 返回": the back key closes it like its button, instead of asking to quit behind it.
        refs.QAPanel.AddComponent<BackClosablePanel>().Close = qa.Hide;
    }

    /// <summary>The stroke around the watching scene's notices.</summary>
    internal static readonly TextEffectStyle NoticeOutline = new(TextEffect.Outline, 2f, new Color(0f, 0f, 0f, 0.9f));

    private static void Watching(SceneRefs refs)
    {
        AddImage(refs.PlayScene.gameObject, WatchingBackground).raycastTarget = false;

        var topBar = refs.BackButton.transform.parent!.gameObject;
        AddImage(topBar, OverlayBar);
        AddImage(refs.BackButton, Color.clear);
        FillLabel(refs.BackButton, "‹", 56, Color.white, TextAnchor.MiddleCenter);
        var title = FillLabel(refs.RoomTitle, "", 26, Color.white, TextAnchor.MiddleCenter);
        title.wrap = false;
        AddImage(refs.SettingsEntry, Color.clear);
        FillLabel(refs.SettingsEntry, "⚙", 40, Color.white, TextAnchor.MiddleCenter);

        // The notice label: lines stack under each other; an empty label shows nothing.
        var panel = refs.Tips.Panel!;
        var bg = AddImage(panel.Find("bg")!, Color.clear);
        bg.raycastTarget = false;
        var txt = FillLabel(panel.Find("txt")!, "", 24, new Color(1f, 0.92f, 0.35f), TextAnchor.UpperCenter);
        txt.raycastTarget = false;
        // No panel behind it: a dark stroke keeps the light text readable over a light picture (a yellow or white stream).
        txt.effect = NoticeOutline;
        refs.Tips.txt = txt;
        refs.Tips.bg = bg;
    }
}
