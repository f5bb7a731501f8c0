using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Walks a canvas in drawing order, applying canvas-group opacity and rect-mask clipping, so drawing and pointer
/// raycasts agree on what is on top and what is cut away.
/// </summary>
public static class UiTraversal
{
    /// <summary>A graphic as it will be drawn: accumulated opacity, clip in world units (null = none), group flags.</summary>
    public readonly record struct Visit(Graphic Graphic, float Alpha, Rect? Clip, bool Interactable, bool BlocksRaycasts);

    /// <summary>Every enabled graphic of the canvas, bottom-most first.</summary>
    public static void Collect(Canvas canvas, List<Visit> into)
    {
        Walk(canvas.transform, 1f, null, true, true, into);
    }

    private static void Walk(RectTransform t, float alpha, Rect? clip, bool interactable, bool blocks, List<Visit> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        Graphic? graphic = null;
        bool masks = false;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled:
                    alpha *= g.alpha;
                    interactable &= g.interactable;
                    blocks &= g.blocksRaycasts;
                    break;
                case RectMask m when m.enabled:
                    masks = true;
                    break;
                case Graphic gr when gr.enabled && graphic == null:
                    graphic = gr;
                    break;
            }
        }
        if (alpha <= 0f && !blocks) return;
        if (graphic != null) into.Add(new Visit(graphic, alpha, clip, interactable, blocks));
        if (masks)
        {
            var r = t.worldRect;
            clip = clip.HasValue ? clip.Value.Intersect(r) : r;
        }
        var children = t.children;
        if (!DrawAboveSiblings.Any)
        {
            for (int i = 0; i < children.Count; i++) Walk(children[i], alpha, clip, interactable, blocks, into);
            return;
        }
        // Children marked to stay above their siblings come after the others, in their own order.
        for (int i = 0; i < children.Count; i++)
            if (!DrawAboveSiblings.On(children[i])) Walk(children[i], alpha, clip, interactable, blocks, into);
        for (int i = 0; i < children.Count; i++)
            if (DrawAboveSiblings.On(children[i])) Walk(children[i], alpha, clip, interactable, blocks, into);
    }

    /// <summary>
    /// Draws every active canvas. A clip is pushed for each run of graphics under the same mask.
    /// </summary>
    private static readonly List<Canvas> s_canvases = new();

    public static void Render(IRenderer renderer, List<Visit> scratch)
    {
        Canvas.InDrawOrder(s_canvases);
        foreach (var canvas in s_canvases)
        {
            scratch.Clear();
            Collect(canvas, scratch);
            var toPixels = canvas.WorldToPixels;
            Rect? currentClip = null;
            foreach (var v in scratch)
            {
                if (v.Alpha <= 0f) continue;
                if (v.Clip != currentClip)
                {
                    if (currentClip.HasValue) renderer.PopClip();
                    currentClip = v.Clip;
                    if (currentClip.HasValue) renderer.PushClip(ToPixels(currentClip.Value, toPixels));
                }
                try { v.Graphic.Draw(new DrawContext(renderer, toPixels, v.Alpha)); }
                catch (Exception e) { v.Graphic.gameObject.engine.ReportFailure(v.Graphic, "Draw", e); }
            }
            if (currentClip.HasValue) renderer.PopClip();
        }
    }

    private static Rect ToPixels(Rect world, Matrix3x2 m)
    {
        var a = Vector2.Transform(world.min, m);
        var b = Vector2.Transform(world.max, m);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
