using System.Numerics;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>
/// Puts the danmaku overlay into the watching scene's danmaku area: the reader session first, then the layout, on
/// the same object, so that entering the scene opens the session before the layout measures its lines. The area
/// starts on the full screen range (10 % to 95 % of the height); the screen-range setting moves it later.
/// </summary>
public static class DanmakuOverlayBuilder
{
    public static readonly Vector2 DefaultRangeMin = new(0f, 0.10f);
    public static readonly Vector2 DefaultRangeMax = new(1f, 0.95f);

    /// <summary>Builds the overlay on <paramref name="area"/> of <paramref name="scene"/>, with a session of its own unless <paramref name="app"/> holds one.</summary>
    public static DanmuPaiBanTextMeshPro Attach(GameObject area, LogicScene scene, GameObject app)
    {
        ArgumentNullException.ThrowIfNull(area);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(app);
        var rt = area.transform;
        rt.anchorMin = DefaultRangeMin;
        rt.anchorMax = DefaultRangeMax;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;

        // One session in the app: reuse one that was already put into the scene. It is the layout's chat source.
        var session = scene.gameObject.GetComponentInChildren<DanmuCanvasManage>(includeInactive: true)
            ?? app.GetComponentInChildren<DanmuCanvasManage>(includeInactive: true)
            ?? area.AddComponent<DanmuCanvasManage>();

        var layout = area.GetComponent<DanmuPaiBanTextMeshPro>() ?? area.AddComponent<DanmuPaiBanTextMeshPro>();
        layout.Source = session;
        layout.DanmuRoot = rt;
        layout.ItemTemplate = DanmuItemTemplate.Rich;
        scene.AddLifeCycle(area);

        return layout;
    }

    /// <summary>
    /// The drawing bench on <paramref name="services"/>: <paramref name="count"/> danmaku on <paramref name="layout"/>,
    /// every <paramref name="ownEvery"/>-th the user's own, once <paramref name="scenes"/> has switched to the watching scene.
    /// </summary>
    public static DanmuDrawBench AttachBench(GameObject services, DanmuPaiBanTextMeshPro layout, SceneObjectManage scenes, int count, int ownEvery)
    {
        var bench = services.AddComponent<DanmuDrawBench>();
        bench.Count = count;
        bench.OwnEvery = ownEvery;
        bench.Layout = layout;
        // After every component has started, as a tap on a room card would.
        bench.EnterWatchingScene = () => Mivra.Engine.Engine.Current!.Dispatcher.Enqueue(
            () => scenes.SwitchScene(SceneObjectManage.PlaySceneName));
        return bench;
    }
}
