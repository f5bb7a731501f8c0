using System.Numerics;

namespace Mivra.Engine;

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// Position, size and anchoring of an object inside its parent's rectangle, in layout units with y pointing up.
/// The anchors pick a box in the parent's rect (0..1 on each axis); the size is that box plus
/// <see cref="sizeDelta"/>; the pivot (0..1 of the own rect) sits at the anchor reference point plus
/// <see cref="anchoredPosition"/>. World space is the canvas's layout space.
/// </summary>
public sealed class RectTransform : Component
{
    // Every change anywhere bumps the version, so cached world matrices are recomputed at most once per change
    // batch; a change to an object that is shown also bumps the shown version.
    private static long s_version, s_shownVersion;

    private void Touch()
    {
        Interlocked.Increment(ref s_version);
        if (gameObject != null && gameObject.activeInHierarchy) Interlocked.Increment(ref s_shownVersion);
    }

    /// <summary>
    /// Counts changes (placement, size, parent, sibling order) to rect transforms of objects that are shown; objects
    /// that are shown or hidden are counted by their graphics' <see cref="Canvas.ChangeCount"/>.
    /// </summary>
    public static long ShownLayoutVersion => Interlocked.Read(ref s_shownVersion);

    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _localScale = Vector2.One;
    private float _localRotation;
    private long _cacheVersion = -1;
    private Matrix3x2 _localToWorld;
    private Rect _rect;
    internal readonly List<RectTransform> children = new();

    public RectTransform? parent { get; private set; }
    public RectTransform root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }
    public int childCount => children.Count;
    public IReadOnlyList<RectTransform> Children => children;
    public RectTransform GetChild(int index) => children[index];

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }
    public Vector2 localScale { get => _localScale; set { _localScale = value; Touch(); } }
    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float localRotation { get => _localRotation; set { _localRotation = value; Touch(); } }

    /// <summary>The own rectangle in local space (relative to the pivot).</summary>
    public Rect rect { get { Refresh(); return _rect; } }

    public Matrix3x2 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix3x2 worldToLocalMatrix =>
        Matrix3x2.Invert(localToWorldMatrix, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>The parent's rect the anchors refer to; a root uses its own size at the origin.</summary>
    private Rect ParentRect => parent?.rect ?? new Rect(0, 0, 0, 0);

    /// <summary>Position of the pivot in the parent's local space.</summary>
    public Vector2 localPosition
    {
        get { Refresh(); return _localPosition; }
        set
        {
            var current = localPosition;
            anchoredPosition += value - current;
        }
    }
    private Vector2 _localPosition;

    /// <summary>World position of the pivot.</summary>
    public Vector2 position
    {
        get => Vector2.Transform(Vector2.Zero, localToWorldMatrix);
        set
        {
            var target = parent == null ? value : Vector2.Transform(value, parent.worldToLocalMatrix);
            localPosition = target;
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += delta * (Vector2.One - _pivot);
            Touch();
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += delta * _pivot;
            Touch();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.size;
        var box = (_anchorMax - _anchorMin) * parentSize;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - box.X; else sd.Y = size - box.Y;
        sizeDelta = sd;
    }

    /// <summary>Stretches to fill the parent completely.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        Touch();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
    }

    /// <summary>The axis-aligned bounds of the rect in world space.</summary>
    public Rect worldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether a world point lies inside this rect (rotation and scale respected).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = Vector2.Transform(world, worldToLocalMatrix);
        return rect.Contains(local);
    }

    private void Refresh()
    {
        long v = Interlocked.Read(ref s_version);
        if (_cacheVersion == v) return;
        var pr = ParentRect;
        var aMin = pr.min + _anchorMin * pr.size;
        var aMax = pr.min + _anchorMax * pr.size;
        var size = aMax - aMin + _sizeDelta;
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var anchorRef = aMin + (aMax - aMin) * _pivot;
        _localPosition = anchorRef + _anchoredPosition;
        var local = Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(_localRotation * Mathf.Deg2Rad)
                    * Matrix3x2.CreateTranslation(_localPosition);
        _localToWorld = parent == null ? local : local * parent.localToWorldMatrix;
        _cacheVersion = v;
    }

    // ---- hierarchy ----

    public void SetParent(RectTransform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        var worldPos = worldPositionStays ? position : default;
        bool wasActive = gameObject.activeInHierarchy;
        if (parent != null) parent.children.Remove(this);
        else gameObject.engine.RemoveRoot(gameObject);
        parent = newParent;
        if (newParent != null) newParent.children.Add(this);
        else gameObject.engine.AddRoot(gameObject);
        Touch();
        if (worldPositionStays) position = worldPos;
        bool isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive) gameObject.engine.PropagateActivation(gameObject, isActive);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? gameObject.engine.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name, or by a path "a/b/c" of child names.</summary>
    public RectTransform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            RectTransform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(RectTransform other)
    {
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        if (parent != null) { parent.children.Remove(this); parent = null; }
        else gameObject.engine.RemoveRoot(gameObject);
        Touch();
    }
}
