using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// A root of drawn UI. Its RectTransform covers the window in layout units: the window's pixels divided by
/// <see cref="scaleFactor"/>, origin at the bottom-left, y up. With a reference resolution the factor follows the
/// window (width-matched for 0, height-matched for 1, blended in log space between), so layout numbers written for a
/// 540 x 960 portrait screen keep their proportions at any window size. <see cref="CanvasScaleMode.Expand"/> instead
/// scales by the smaller of the two ratios, so the layout area is never smaller than the reference on either axis:
/// content laid out for the reference always fits, and a wider or taller window gives it more room.
/// </summary>
public sealed class Canvas : Component
{
    private static readonly List<Canvas> s_all = new();
    private static int s_changes;

    public int sortingOrder { get; set; }
    /// <summary>Reference resolution in layout units; zero means one unit per pixel times <see cref="constantScale"/>.</summary>
    public Vector2 referenceResolution { get; set; } = new(540, 960);
    /// <summary>0 = match width, 1 = match height (with <see cref="CanvasScaleMode.MatchWidthOrHeight"/>).</summary>
    public float matchWidthOrHeight { get; set; }
    /// <summary>How the factor follows the window; a change applies at once (a layer made while the window already had
    /// its size would otherwise keep the factor of the old mode until the next resize).</summary>
    public CanvasScaleMode scaleMode
    {
        get => _scaleMode;
        set
        {
            if (_scaleMode == value) return;
            _scaleMode = value;
            Refresh();
        }
    }
    private CanvasScaleMode _scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    public float constantScale { get; set; } = 1f;
    /// <summary>In a landscape window, use the reference resolution turned on its side.</summary>
    public bool swapReferenceInLandscape
    {
        get => _swapReferenceInLandscape;
        set
        {
            if (_swapReferenceInLandscape == value) return;
            _swapReferenceInLandscape = value;
            Refresh(); // as a change of mode: a layer made in a landscape window kept the unturned factor until a resize
        }
    }
    private bool _swapReferenceInLandscape;
    public float scaleFactor { get; private set; } = 1f;
    public Vector2 pixelSize { get; private set; }

    /// <summary>Counts visible changes anywhere (render throttling reads it).</summary>
    public static int ChangeCount => Volatile.Read(ref s_changes);
    internal static void NotifyChanged() => Interlocked.Increment(ref s_changes);

    public static IReadOnlyList<Canvas> All => s_all;

    protected internal override void Awake() => Refresh();

    protected internal override void OnEnable()
    {
        if (!s_all.Contains(this)) s_all.Add(this);
        Refresh();
        NotifyChanged();
    }

    protected internal override void OnDisable() { s_all.Remove(this); NotifyChanged(); }

    /// <summary>Re-reads the window size (the host calls this after a resize through <see cref="RefreshAll"/>).</summary>
    public void Refresh()
    {
        var px = new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        pixelSize = px;
        float f;
        var reference = referenceResolution;
        // A landscape window lays a portrait reference out on its side (540 x 960 becomes 960 x 540), so a scene that
        // turns with the video keeps its proportions instead of shrinking to a strip.
        if (swapReferenceInLandscape && px.X > px.Y && reference.X < reference.Y) reference = new Vector2(reference.Y, reference.X);
        if (reference.X > 0 && reference.Y > 0 && scaleMode == CanvasScaleMode.Expand)
            f = MathF.Min(px.X / reference.X, px.Y / reference.Y);
        else if (reference.X > 0 && reference.Y > 0)
        {
            float lw = MathF.Log2(px.X / reference.X), lh = MathF.Log2(px.Y / reference.Y);
            f = MathF.Pow(2, lw + (lh - lw) * Mathf.Clamp01(matchWidthOrHeight));
        }
        else f = constantScale;
        scaleFactor = f <= 0 ? 1 : f;
        var size = px / scaleFactor;
        var t = transform;
        if (isRootCanvas)
        {
            t.anchorMin = Vector2.Zero; t.anchorMax = Vector2.Zero; t.pivot = Vector2.Zero;
            t.anchoredPosition = Vector2.Zero; t.sizeDelta = size; t.localScale = Vector2.One; t.localRotation = 0;
            // A root canvas held by a plain object (a scene's root under the app object) still starts at the world origin.
            if (t.parent != null) t.position = Vector2.Zero;
        }
        NotifyChanged();
    }

    /// <summary>No canvas above it: it covers the window and is drawn on its own (a canvas inside another is part of it).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Re-reads the window size when it differs from the one last applied.</summary>
    public void RefreshIfResized()
    {
        if ((int)pixelSize.X != Math.Max(1, Screen.width) || (int)pixelSize.Y != Math.Max(1, Screen.height)) Refresh();
    }

    public static void RefreshAll() { foreach (var c in s_all.ToArray()) c.Refresh(); }

    /// <summary>Maps this canvas's world (layout units, y up) to window pixels (y down).</summary>
    public Matrix3x2 WorldToPixels => new(scaleFactor, 0, 0, -scaleFactor, 0, pixelSize.Y);

    public Vector2 PixelToWorld(Vector2 pixel) => new(pixel.X / scaleFactor, (pixelSize.Y - pixel.Y) / scaleFactor);

    /// <summary>The window size in layout units.</summary>
    public Vector2 size => pixelSize / scaleFactor;

    /// <summary>Active canvases in drawing order (lower sorting order first).</summary>
    public static List<Canvas> InDrawOrder()
    {
        var list = new List<Canvas>(s_all.Count);
        InDrawOrder(list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the active root canvases in drawing order, allocating nothing.</summary>
    public static void InDrawOrder(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in s_all)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.RefreshIfResized();
            // Insertion keeps equal sorting orders in creation order (a stable sort of a handful of canvases).
            int i = into.Count;
            while (i > 0 && into[i - 1].sortingOrder > c.sortingOrder) i--;
            into.Insert(i, c);
        }
    }

    internal static void ResetForTests() { s_all.Clear(); }
}

/// <summary>How a canvas with a reference resolution follows the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends between matching the width and the height (<see cref="Canvas.matchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the layout area covers at least the reference on both axes.</summary>
    Expand,
}
