using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>Sees the roll gesture's pointer events before the gesture does; marking an event used keeps the gesture from acting on it.</summary>
public interface IGestureHook
{
    void OnPointerDown(PointerEventData eventData);
    void OnBeginDrag(PointerEventData eventData);
    void OnDrag(PointerEventData eventData);
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>What a header row follows of a page swipe: the strip moving under the finger and a snap starting.</summary>
public interface IRollGestureEvents
{
    event Action<int, float>? OnMoving;
    event Action<int, int>? OnTriggerAutoMoving;
}

/// <summary>What the roll gesture asks of the page managers.</summary>
public interface IRollPages
{
    /// <summary>Pages there will be once all are made.</summary>
    int Count { get; }
    void Active(int index);
    void DeActive(int index);
}

/// <summary>Strip geometry shared by the roll gestures: page i rests at x = −i × W (the strip's anchored x, W the page width).</summary>
public static class RollGeometry
{
    public static float Rest(int index, float w) => -index * w;

    /// <summary>min(−trunc(x / W), count − 1), never below 0.</summary>
    public static int PageIndex(float x, float w, int count)
    {
        if (w <= 0 || count <= 0) return 0;
        int i = -(int)MathF.Truncate(x / w);
        return Math.Clamp(i, 0, count - 1);
    }

    /// <summary>(x − R(i)) ÷ W: positive when the strip moved right, toward page i − 1.</summary>
    public static float MovingOffset(float x, int index, float w) => w <= 0 ? 0 : (x - Rest(index, w)) / w;

    /// <summary>The page change at the end of a drag: far (more than 0.4 W) or quick (under 0.2 s) moves one page.</summary>
    public static int SnapOffset(float x, int index, float w, int count, float heldSeconds)
    {
        float d = x - Rest(index, w);
        bool far = MathF.Abs(d) > 0.4f * w;
        bool quick = heldSeconds < 0.2f;
        if (d < 0) return index < count - 1 && (far || quick) ? 1 : 0;
        return index > 0 && (far || quick) ? -1 : 0;
    }

    /// <summary>Truncated toward zero to four decimal places.</summary>
    public static float Truncate4(float f) => MathF.Truncate(f * 10000f) / 10000f;

    /// <summary>
    /// Re-places a strip's pages at k × <paramref name="width"/> when the page width changed from
    /// <paramref name="laidOutWidth"/>, keeping the strip on the page it rested on unless a snap is moving it
    /// (<paramref name="snapping"/>; the page swipe's by default); returns the width now laid out.
    /// </summary>
    public static float Relayout(RectTransform strip, float laidOutWidth, float width, bool? snapping = null)
    {
        if (width == laidOutWidth) return laidOutWidth;
        int pages = Math.Max(1, strip.childCount);
        int current = laidOutWidth > 0 ? PageIndex(strip.anchoredPosition.X, laidOutWidth, pages) : 0;
        for (int k = 0; k < strip.childCount; k++)
        {
            var page = strip.GetChild(k);
            page.anchoredPosition = new System.Numerics.Vector2(k * width, page.anchoredPosition.Y);
        }
        if (!(snapping ?? CommonRollGesture.InTweening)) strip.anchoredPosition = new System.Numerics.Vector2(Rest(current, width), strip.anchoredPosition.Y);
        return width;
    }

    /// <summary>World (layout) position of a screen point: the root canvas starts at the world origin.</summary>
    public static System.Numerics.Vector2 ScreenToWorld(Component c, System.Numerics.Vector2 screen)
    {
        var canvas = c.GetComponentInParent<Canvas>();
        float scale = canvas != null && canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
        return screen / scale;
    }
}
