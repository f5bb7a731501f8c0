namespace Mivra.Desktop.Rendering.Changes;

/// <summary>
/// Where two frames' pictures can differ, from their drawing calls: the calls of the new frame are matched, in order,
/// with equal calls of the old one; every call left without a partner (one that moved, appeared, went away or changed
/// its picture) adds the pixels it can touch. Matched calls keep their order among themselves, so outside those
/// pixels both frames draw the same calls in the same order: the same picture. The area is kept as a few
/// rectangles inside the window.
/// </summary>
internal sealed class ChangedArea
{
    /// <summary>At most this many rectangles are kept; more are merged, those that waste least first.</summary>
    public const int MaxBoxes = 8;
    // How far ahead in the old frame a call is looked for: a call found further on (one that changed its place in the
    // drawing order) would mark every call skipped on the way, so it counts as new instead.
    private const int LookAhead = 64;

    private readonly List<PixelBox> _boxes = new();
    private readonly Dictionary<int, int> _firstOfHash = new(), _lastOfHash = new();
    private int[] _nextOfHash = [];
    private readonly List<int> _old = new(), _new = new();
    private PixelBox _window;

    public IReadOnlyList<PixelBox> Boxes => _boxes;

    /// <summary>Pixels inside the rectangles (overlaps counted once per rectangle).</summary>
    public long Area
    {
        get
        {
            long a = 0;
            foreach (var b in _boxes) a += b.Area;
            return a;
        }
    }

    public bool IsEmpty => _boxes.Count == 0;

    /// <summary>
    /// Finds where <paramref name="current"/> differs from <paramref name="previous"/> inside <paramref name="window"/>;
    /// false as soon as the changed pixels pass <paramref name="enough"/> (a frame that is drawn whole anyway: the rest
    /// of the search is left out, and <see cref="Boxes"/> is then incomplete).
    /// </summary>
    public bool Find(List<DrawCommand> previous, List<DrawCommand> current, PixelBox window, long enough = long.MaxValue)
    {
        _boxes.Clear();
        _window = window;
        Drawing(previous, _old);
        Drawing(current, _new);
        _firstOfHash.Clear();
        if (_nextOfHash.Length < _old.Count) _nextOfHash = new int[Math.Max(_old.Count, _nextOfHash.Length * 2)];
        // Chains of old calls by hash, in order.
        var lastOfHash = _lastOfHash;
        lastOfHash.Clear();
        for (int i = 0; i < _old.Count; i++)
        {
            int h = previous[_old[i]].Hash;
            _nextOfHash[i] = -1;
            if (lastOfHash.TryGetValue(h, out int last)) _nextOfHash[last] = i;
            else _firstOfHash[h] = i;
            lastOfHash[h] = i;
        }

        int j = 0;
        foreach (int n in _new)
        {
            var c = current[n];
            if (j < _old.Count && previous[_old[j]].SameAs(c)) { j++; continue; }
            int k = FindFrom(previous, c, j);
            if (k < 0 || k - j > LookAhead) Add(c.Bounds);
            else
            {
                for (int i = j; i < k; i++) Add(previous[_old[i]].Bounds);
                j = k + 1;
            }
            if (Area > enough) return false;
        }
        for (int i = j; i < _old.Count; i++) Add(previous[_old[i]].Bounds);
        MergeOverlapping();
        return Area <= enough;
    }

    /// <summary>Marks the whole window changed.</summary>
    public void All(PixelBox window)
    {
        _boxes.Clear();
        _window = window;
        Add(window);
    }

    private static void Drawing(List<DrawCommand> commands, List<int> into)
    {
        into.Clear();
        for (int i = 0; i < commands.Count; i++) if (commands[i].Draws) into.Add(i);
    }

    /// <summary>The first old call at or after <paramref name="from"/> equal to <paramref name="c"/>, or -1.</summary>
    private int FindFrom(List<DrawCommand> previous, in DrawCommand c, int from)
    {
        if (!_firstOfHash.TryGetValue(c.Hash, out int i)) return -1;
        // Calls before the cursor can never match again: drop them from the chain's head for good.
        while (i >= 0 && i < from) i = _nextOfHash[i];
        if (i < 0) { _firstOfHash.Remove(c.Hash); return -1; }
        _firstOfHash[c.Hash] = i;
        for (; i >= 0; i = _nextOfHash[i])
            if (previous[_old[i]].SameAs(c)) return i;
        return -1;
    }

    /// <summary>Adds a rectangle: into one it overlaps when their union wastes little, else as one more.</summary>
    internal void Add(PixelBox box)
    {
        box = box.Intersect(_window);
        if (box.IsEmpty) return;
        for (int i = 0; i < _boxes.Count; i++)
        {
            var b = _boxes[i];
            if (b.X0 <= box.X0 && b.Y0 <= box.Y0 && b.X1 >= box.X1 && b.Y1 >= box.Y1) return; // inside already
            if (Worth(b, box)) { _boxes[i] = b.Union(box); return; }
        }
        _boxes.Add(box);
        if (_boxes.Count > MaxBoxes) MergeCheapestPair();
    }

    // Two rectangles become one when the one around both holds little more than the two do.
    private static bool Worth(in PixelBox a, in PixelBox b) =>
        (a.Overlaps(b) || Touch(a, b)) && a.Union(b).Area * 4 <= (a.Area + b.Area) * 5;

    private static bool Touch(in PixelBox a, in PixelBox b) =>
        (a.X1 == b.X0 || b.X1 == a.X0) && a.Y0 < b.Y1 && b.Y0 < a.Y1 || (a.Y1 == b.Y0 || b.Y1 == a.Y0) && a.X0 < b.X1 && b.X0 < a.X1;

    private void MergeCheapestPair()
    {
        int bi = 0, bj = 1;
        long best = long.MaxValue;
        for (int i = 0; i < _boxes.Count; i++)
            for (int j = i + 1; j < _boxes.Count; j++)
            {
                long waste = _boxes[i].Union(_boxes[j]).Area - _boxes[i].Area - _boxes[j].Area;
                if (waste < best) { best = waste; bi = i; bj = j; }
            }
        _boxes[bi] = _boxes[bi].Union(_boxes[bj]);
        _boxes.RemoveAt(bj);
    }

    private void MergeOverlapping()
    {
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int i = 0; i < _boxes.Count && !merged; i++)
                for (int j = i + 1; j < _boxes.Count && !merged; j++)
                {
                    var a = _boxes[i];
                    var b = _boxes[j];
                    bool inside = a.X0 <= b.X0 && a.Y0 <= b.Y0 && a.X1 >= b.X1 && a.Y1 >= b.Y1
                        || b.X0 <= a.X0 && b.Y0 <= a.Y0 && b.X1 >= a.X1 && b.Y1 >= a.Y1;
                    if (!inside && !Worth(a, b)) continue;
                    _boxes[i] = a.Union(b);
                    _boxes.RemoveAt(j);
                    merged = true;
                }
        }
    }
}
