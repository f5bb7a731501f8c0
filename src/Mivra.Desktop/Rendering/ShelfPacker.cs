namespace Mivra.Desktop.Rendering;

/// <summary>
/// Places rectangles on one square page in shelves (rows) whose heights are rounded up to a step, so texts of
/// similar height share a row. A freed place goes back to its row and is reused by a later rectangle that fits;
/// neighbouring free places merge. A one-pixel gap between places keeps filtering from bleeding across.
/// </summary>
internal sealed class ShelfPacker(int size, int heightStep = 8)
{
    public readonly record struct Slot(int X, int Y, int Width, int Height);

    private sealed class Shelf(int y, int height)
    {
        public readonly int Y = y, Height = height;
        public int Used;          // x up to which places were handed out
        public readonly List<(int X, int Width)> Free = new();
        public int Live;
    }

    private readonly List<Shelf> _shelves = new();
    private int _nextY;

    public int Size => size;
    public int LiveCount { get; private set; }

    /// <summary>A place of at least <paramref name="width"/> x <paramref name="height"/>, or null when the page is full.</summary>
    public Slot? Allocate(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > size || height > size) return null;
        int w = width + 1; // the gap
        int h = Math.Min(size, (height + 1 + heightStep - 1) / heightStep * heightStep);
        foreach (var shelf in _shelves)
        {
            if (shelf.Height != h) continue;
            for (int i = 0; i < shelf.Free.Count; i++)
            {
                var (fx, fw) = shelf.Free[i];
                if (fw < w) continue;
                if (fw == w) shelf.Free.RemoveAt(i);
                else shelf.Free[i] = (fx + w, fw - w);
                return Take(shelf, fx, width, height);
            }
            if (size - shelf.Used >= w)
            {
                int x = shelf.Used;
                shelf.Used += w;
                return Take(shelf, x, width, height);
            }
        }
        if (size - _nextY < h) return null;
        var s = new Shelf(_nextY, h);
        _nextY += h;
        _shelves.Add(s);
        s.Used = w;
        return Take(s, 0, width, height);
    }

    public void Release(Slot slot)
    {
        var shelf = _shelves.FirstOrDefault(s => s.Y == slot.Y) ?? throw new ArgumentException("not a place of this page", nameof(slot));
        int x = slot.X, w = slot.Width + 1;
        // Merge with free neighbours on both sides.
        for (int i = shelf.Free.Count - 1; i >= 0; i--)
        {
            var (fx, fw) = shelf.Free[i];
            if (fx + fw == x) { x = fx; w += fw; shelf.Free.RemoveAt(i); }
            else if (x + w == fx) { w += fw; shelf.Free.RemoveAt(i); }
        }
        if (x + w == shelf.Used) shelf.Used = x; // the end of the row is open again
        else shelf.Free.Add((x, w));
        shelf.Live--;
        LiveCount--;
        if (shelf.Live == 0) { shelf.Free.Clear(); shelf.Used = 0; }
        if (LiveCount == 0) { _shelves.Clear(); _nextY = 0; }
    }

    private Slot Take(Shelf shelf, int x, int width, int height)
    {
        shelf.Live++;
        LiveCount++;
        return new Slot(x, shelf.Y, width, height);
    }
}
