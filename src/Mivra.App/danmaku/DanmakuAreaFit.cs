using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>
/// Keeps the danmaku area in the part of the picture its controls leave free: across the control overlay's width
/// (the chat column beside the picture takes the rest) and between its bars (the top bar, the send bar, the replay bar
/// in a replay), so the layout's lines, counted whole from the area's bottom, never run half under a bar. The screen
/// range's anchors still say which band of the picture the danmaku take; a band that reaches past a bar is moved
/// below (or above) it, keeping as much of its height as the free part holds, so "顶部一行" keeps its line under the
/// top bar instead of losing it. The lines stay where they are while the controls fade: a bar is left out only when
/// it is hidden itself (the send bar during a replay), or in the picture-in-picture window, which shows no controls.
/// </summary>
public sealed class DanmakuAreaFit : Component
{
    /// <summary>The watching scene's control overlay: the picture's area as the controls see it.</summary>
    public RectTransform? Controls { get; set; }

    /// <summary>Bars spanning the overlay at its top or bottom; each limits the area from its side.</summary>
    public IReadOnlyList<RectTransform> Bars { get; set; } = [];

    protected override void LateUpdate() => Fit();

    /// <summary>Applies the free part of the picture to the area now.</summary>
    public void Fit()
    {
        var area = transform;
        if (Controls == null || area.parent is not { } parent) return;
        var free = FreePart(Controls.worldRect, BarRects(), Player.PictureInPicture.IsActive);
        var p = parent.worldRect;
        float bandBottom = p.yMin + area.anchorMin.Y * p.height, bandTop = p.yMin + area.anchorMax.Y * p.height;
        var (bottom, top) = MoveInto(bandBottom, bandTop, free.yMin, free.yMax);
        var min = new Vector2(free.xMin - (p.xMin + area.anchorMin.X * p.width), bottom - bandBottom);
        var max = new Vector2(free.xMax - (p.xMin + area.anchorMax.X * p.width), top - bandTop);
        if (Vector2.DistanceSquared(area.offsetMin, min) > 1e-6f) area.offsetMin = min;
        if (Vector2.DistanceSquared(area.offsetMax, max) > 1e-6f) area.offsetMax = max;
    }

    private IEnumerable<Rect> BarRects()
    {
        foreach (var bar in Bars)
            if (bar != null && Shown(bar)) yield return bar.worldRect;
    }

    /// <summary>Whether the bar is shown with the controls: it and its parents up to the overlay are active (the overlay itself fades).</summary>
    private bool Shown(RectTransform bar)
    {
        for (var t = bar; t != null && t != Controls; t = t.parent)
            if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>
    /// The part of <paramref name="picture"/> that <paramref name="bars"/> leave free: a bar across it whose middle is
    /// in its upper half limits it from above, any other from below. With <paramref name="noControls"/> all of it.
    /// </summary>
    public static Rect FreePart(Rect picture, IEnumerable<Rect> bars, bool noControls = false)
    {
        float bottom = picture.yMin, top = picture.yMax;
        if (!noControls)
            foreach (var b in bars)
            {
                if (b.xMax <= picture.xMin || b.xMin >= picture.xMax || b.height <= 0) continue;
                if (b.center.Y > picture.center.Y) top = MathF.Min(top, b.yMin);
                else bottom = MathF.Max(bottom, b.yMax);
            }
        if (top < bottom) top = bottom;
        return Rect.MinMax(picture.xMin, bottom, picture.xMax, top);
    }

    /// <summary>
    /// The band [<paramref name="bottom"/>, <paramref name="top"/>] moved into [<paramref name="freeBottom"/>,
    /// <paramref name="freeTop"/>]: left where it is when it lies inside, else pushed in from the side it reaches
    /// out of, as tall as it was or as the free part, whichever is less.
    /// </summary>
    public static (float Bottom, float Top) MoveInto(float bottom, float top, float freeBottom, float freeTop)
    {
        float height = MathF.Max(0, MathF.Min(top - bottom, freeTop - freeBottom));
        if (top > freeTop) return (freeTop - height, freeTop);
        if (bottom < freeBottom) return (freeBottom, freeBottom + height);
        return (bottom, top);
    }
}
