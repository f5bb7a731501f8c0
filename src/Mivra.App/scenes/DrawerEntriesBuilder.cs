using System.Numerics;
using System.Reflection;
using Mivra.App.Catalogue;
using Mivra.App.Ui;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// The navigation drawer's entries under the accounts entry: "我的分类" (the category bar panel), "网站分类" (the web
/// site's categories and the category history), "弹幕录制" (the recordings to replay), "设置" (the settings screen) and, at the bottom, the version line; and the category store on the always-active object.
/// </summary>
internal static class DrawerEntriesBuilder
{
    public static CategoryBarPanelBuilder.Parts Attach(SceneRefs refs)
    {
        refs.Services.AddComponent<ConfigableCategory>();
        var panelObj = Layout.Area("CategoryBarPanel", refs.StartScene.gameObject);
        var panel = CategoryBarPanelBuilder.Build(panelObj);
        panelObj.SetActive(false);

        var drawer = refs.Drawer.panel.gameObject;
        Entry(drawer, "CategoryBarEntry", "我的分类", -220, () => { refs.Drawer.Close(); panelObj.SetActive(true); panelObj.transform.SetAsLastSibling(); });
        var webObj = Layout.Area("WebCategoryPanel", refs.StartScene.gameObject);
        refs.WebCategories = WebCategoryPanelBuilder.Build(webObj);
        webObj.SetActive(false);
        Entry(drawer, "WebCategoriesEntry", "网站分类", -300, () => { refs.Drawer.Close(); webObj.SetActive(true); webObj.transform.SetAsLastSibling(); });
        var recordingsObj = Layout.Area("RecordingsPanel", refs.StartScene.gameObject);
        refs.Recordings = Recording.RecordingsPanelBuilder.Build(recordingsObj);
        recordingsObj.SetActive(false);
        Entry(drawer, "RecordingsEntry", "弹幕录制", -380, () => { refs.Drawer.Close(); recordingsObj.SetActive(true); recordingsObj.transform.SetAsLastSibling(); });
        Entry(drawer, "SettingsEntry", "设置", -460, () => { refs.Drawer.Close(); refs.ScreenStack.Push(3); });

        var version = Mivra.Common.BuildVersion.Of(typeof(DrawerEntriesBuilder).Assembly); // the one in Directory.Build.props
        var about = Layout.Box("About", drawer, new Vector2(0.5f, 0), new Vector2(360, 56), new Vector2(0, 16));
        Widgets.Line(about.transform, $"Mivra 弹幕 桌面版 {version}", 20, Muted, TextAnchor.MiddleCenter);
        return panel;
    }

    private static void Entry(GameObject drawer, string name, string text, float y, Action click)
    {
        var box = Layout.Box(name, drawer, new Vector2(0.5f, 1), new Vector2(360, 72), new Vector2(0, y));
        box.AddComponent<Image>().color = Color.white;
        Widgets.Line(box.transform, text, 26, Ink, TextAnchor.MiddleCenter);
        box.AddComponent<Button>().onClick.AddListener(click);
    }
}
