namespace Mivra.Engine;

/// <summary>A component that sizes or places rectangles (layout groups, size fitters).</summary>
internal interface ILayoutController
{
    /// <summary>On one object, lower orders are set first (a size fitter before the group it sizes for).</summary>
    int order { get; }
    void CalculateHorizontal();
    void SetHorizontal();
    void CalculateVertical();
    void SetVertical();
}

/// <summary>
/// Runs every enabled layout controller of the current engine once per frame, after LateUpdate, and on demand.
/// Widths first, then heights (a height may depend on a width, like wrapped text): sizes are gathered from the
/// deepest objects up, then set from the outermost down. Values are only written when they change.
/// </summary>
public sealed class LayoutRebuilder : IEngineSystem
{
    private readonly Engine _engine;
    private readonly List<ILayoutController> _controllers = new();
    private readonly List<(int Depth, int Order, ILayoutController Controller)> _sorted = new();
    private int _builtFrame = -1;
    private bool _building;

    private LayoutRebuilder(Engine engine) { _engine = engine; engine.AddSystem(this); }

    private static LayoutRebuilder? s_current;

    private static LayoutRebuilder? Current(bool create)
    {
        var engine = Engine.Current;
        if (engine == null) return null;
        if (s_current != null && s_current._engine == engine) return s_current;
        var existing = engine.GetSystem<LayoutRebuilder>();
        s_current = existing ?? (create ? new LayoutRebuilder(engine) : null);
        return s_current;
    }

    internal static void Register(ILayoutController c)
    {
        var r = Current(create: true);
        if (r != null && !r._controllers.Contains(c)) r._controllers.Add(c);
    }

    internal static void Unregister(ILayoutController c) => Current(create: false)?._controllers.Remove(c);

    /// <summary>Lays everything out now (after adding children, before reading their positions).</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? _ = null) => Current(create: false)?.Rebuild();

    /// <summary>Lays out once per frame at most; readers that need current sizes in LateUpdate call this.</summary>
    public static void EnsureBuilt()
    {
        var r = Current(create: false);
        if (r != null && r._builtFrame != r._engine.Clock.frameCount) r.Rebuild();
    }

    void IEngineSystem.LateUpdate(EngineClock clock) => Rebuild();

    void IEngineSystem.Shutdown() { _controllers.Clear(); if (s_current == this) s_current = null; }

    private void Rebuild()
    {
        if (_building) return;
        _building = true;
        try
        {
            _builtFrame = _engine.Clock.frameCount;
            _sorted.Clear();
            foreach (var c in _controllers)
            {
                var comp = (Component)c;
                if (!comp.isActiveAndEnabled) continue;
                int depth = 0;
                for (var t = comp.transform.parent; t != null; t = t.parent) depth++;
                _sorted.Add((depth, c.order, c));
            }
            if (_sorted.Count == 0) return;
            _sorted.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));
            for (int i = _sorted.Count - 1; i >= 0; i--) Run(_sorted[i].Controller, static c => c.CalculateHorizontal());
            for (int i = 0; i < _sorted.Count; i++) Run(_sorted[i].Controller, static c => c.SetHorizontal());
            for (int i = _sorted.Count - 1; i >= 0; i--) Run(_sorted[i].Controller, static c => c.CalculateVertical());
            for (int i = 0; i < _sorted.Count; i++) Run(_sorted[i].Controller, static c => c.SetVertical());
        }
        finally { _building = false; }
    }

    private void Run(ILayoutController c, Action<ILayoutController> step)
    {
        try { step(c); }
        catch (Exception e) { _engine.ReportFailure((Component)c, "layout", e); }
    }
}
