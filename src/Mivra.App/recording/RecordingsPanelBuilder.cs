using System.Numerics;
using Mivra.App.Ui;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Recording;

/// <summary>
/// Builds the "弹幕录制" panel over an area: a title bar with a close button and the scrolling list of recordings;
/// a tap closes the panel and replays the recording in the watching scene.
/// </summary>
public static class RecordingsPanelBuilder
{
    public const float TitleHeight = 88;

    public sealed record Parts(GameObject Panel, RecordingsList List, Button Close);

    public static Parts Build(GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        panel.AddComponent<Image>().color = Backdrop;
        var close = PanelTitleBar.Build(panel, "弹幕录制  ·  点一条回放", TitleHeight);
        panel.AddComponent<Shell.BackClosablePanel>();

        var listObj = new GameObject("Recordings", panel.transform);
        var lt = listObj.transform;
        lt.anchorMin = Vector2.Zero;
        lt.anchorMax = Vector2.One;
        lt.offsetMin = Vector2.Zero;
        lt.offsetMax = new Vector2(0, -TitleHeight);
        var scroll = Lists.Scroll(listObj);
        var content = ListParts.PlainContent(lt, scroll);

        var empty = Widgets.Line(lt, RecordingsList.EmptyText, 24, Muted, TextAnchor.MiddleCenter);
        empty.wrap = true;
        var list = listObj.AddComponent<RecordingsList>();
        list.Content = content;
        list.EmptyLabel = empty;
        // Hidden while the replay runs; leaving the replay shows the list again, where it was opened.
        list.Picked = path => ReplayPlayer.Instance?.Play(path, opened: () => panel.SetActive(false), returned: () => panel.SetActive(true));
        return new Parts(panel, list, close);
    }
}
