using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.Engine;

namespace Mivra.App.Scenes;

/// <summary>
/// Puts the danmaku overlay into the watching scene's danmaku area: the reader session first, then the layout, on
/// the same object, so that entering the scene opens the session before the layout measures its lines. The area
/// starts on the full screen range (10 % to 95 % of the height); the screen-range setting moves it later.
/// </summary>
public static class DanmakuOverlayBuilder
{
    public static readonly Vector2 DefaultRangeMin = new(0f, 0.10f);
    public static readonly Vector2 DefaultRangeMax = new(1f, 0.95f);

    public static DanmuPaiBanTextMeshPro Attach(SceneRefs refs, AppStartOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(refs);
        var area = refs.DanmakuArea;
        var rt = area.transform;
        rt.anchorMin = DefaultRangeMin;
        rt.anchorMax = DefaultRangeMax;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;

        // One session in the app: reuse one that was already put into the scene.
        if (refs.PlayScene.gameObject.GetComponentInChildren<DanmuCanvasManage>(includeInactive: true) == null
            && refs.App.GetComponentInChildren<DanmuCanvasManage>(includeInactive: true) == null)
            area.AddComponent<DanmuCanvasManage>();

        var layout = area.GetComponent<DanmuPaiBanTextMeshPro>() ?? area.AddComponent<DanmuPaiBanTextMeshPro>();
        layout.DanmuRoot = rt;
        layout.ItemTemplate = DanmuItemTemplate.Rich;
        refs.AddPlayLifeCycle(area);

        if (options?.BenchDanmaku is int count and > 0)
        {
            var bench = refs.Services.AddComponent<DanmuDrawBench>();
            bench.Count = count;
            bench.OwnEvery = options.BenchOwnEvery;
            bench.Layout = layout;
            // After every component has started, as a tap on a room card would.
            bench.EnterWatchingScene = () => Mivra.Engine.Engine.Current!.Dispatcher.Enqueue(
                () => refs.SceneManager.SwitchScene(Shell.SceneObjectManage.PlaySceneName));
        }
        return layout;
    }
}
