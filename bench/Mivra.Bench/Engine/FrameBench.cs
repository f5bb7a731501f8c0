using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mivra.Engine;
using EngineCore = Mivra.Engine.Engine;

namespace Mivra.Bench.Engine;

/// <summary>
/// One frame of the headless engine: 10,000 objects whose component moves them every Update; the same with
/// 1,000 tweens running; and 1,000 moving baked labels drawn (the danmaku overlay's shape) through a renderer
/// that discards what it is given. A steady frame should allocate nothing in the first two.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBench
{
    private const float Dt = 1f / 60f;
    private EngineCore _engine = null!;
    private readonly DiscardingRenderer _renderer = new();

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup(Targets = [nameof(UpdatingObjects)])]
    public void SetupObjects()
    {
        _engine = new EngineCore();
        var root = new GameObject("root");
        for (int i = 0; i < Objects; i++) new GameObject("o", root.transform).AddComponent<Mover>();
        _engine.Run(3, Dt);
    }

    [GlobalSetup(Targets = [nameof(UpdatingObjectsAndTweens)])]
    public void SetupTweens()
    {
        SetupObjects();
        var root = new GameObject("tweened");
        for (int i = 0; i < 1_000; i++)
            new GameObject("t", root.transform).transform.DOAnchorPosX(500, 2f).SetLoops(-1, LoopType.Yoyo);
        _engine.Run(3, Dt);
    }

    [GlobalSetup(Targets = [nameof(MovingBakedLabelsDrawn)])]
    public void SetupLabels()
    {
        _engine = new EngineCore();
        Screen.SetSize(1280, 720);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        for (int i = 0; i < 1_000; i++)
        {
            var go = new GameObject("danmu", canvas.transform);
            go.transform.sizeDelta = new Vector2(400, 40);
            var label = go.AddComponent<Text>();
            label.wrap = false;
            label.cacheAsTexture = true;
            label.fontSize = 30;
            label.text = $"第{i}条弹幕 danmaku {i}";
            go.AddComponent<Mover>();
        }
        _engine.Step(Dt);
        _engine.Render(_renderer);
        _engine.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Shutdown();

    [Benchmark(Baseline = true)]
    public void UpdatingObjects() => _engine.Frame(Dt);

    [Benchmark]
    public void UpdatingObjectsAndTweens() => _engine.Frame(Dt);

    [Benchmark]
    public void MovingBakedLabelsDrawn()
    {
        _engine.Step(Dt);
        _engine.Render(_renderer);
        _engine.EndFrame();
    }

    /// <summary>Moves its object left a little every frame, as a danmaku item does.</summary>
    public sealed class Mover : Component
    {
        protected override void Update()
        {
            var p = transform.anchoredPosition;
            p.X = p.X < -1000 ? 1000 : p.X - 2f;
            transform.anchoredPosition = p;
        }
    }

    /// <summary>Takes every call and keeps the bake slots filled, like a real renderer, without drawing.</summary>
    private sealed class DiscardingRenderer : IRenderer
    {
        private static readonly object Bake = new();
        public void DrawQuad(Texture? texture, Rect uv, in Quad quad, Color color) { }
        public void PushClip(Rect pixelRect) { }
        public void PopClip() { }
        public void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake) { if (bake == null) bake = Bake; }
        public void ReleaseBake(object bake) { }
    }
}
