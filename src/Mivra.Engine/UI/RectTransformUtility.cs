using System.Numerics;

namespace Mivra.Engine;

/// <summary>Screen points (pixels, y up, as pointer events carry them) to and from rect transforms.</summary>
public static class RectTransformUtility
{
    /// <summary>Layout units per screen pixel of the canvas that holds <paramref name="t"/>.</summary>
    public static float ScaleOf(RectTransform t)
    {
        var canvas = t.root.gameObject.GetComponent<Canvas>();
        return canvas != null && canvas.scaleFactor > 0 ? canvas.scaleFactor : 1f;
    }

    public static Vector2 ScreenToWorld(RectTransform t, Vector2 screen) => screen / ScaleOf(t);

    /// <summary>The screen point in <paramref name="rect"/>'s local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(rect.localToWorldMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(ScreenToWorld(rect, screen), inv);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) =>
        ScreenPointToLocalPointInRectangle(rect, screen, out var local) && rect.rect.Contains(local);
}
