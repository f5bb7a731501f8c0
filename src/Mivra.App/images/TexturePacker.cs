using Mivra.Engine;

namespace Mivra.App.Images;

/// <summary>
/// Packs pictures into one texture in shelves (rows, tallest first), with no gap between them, trying square pages
/// of growing powers of two up to <see cref="MaxSize"/> and cutting the atlas to what the shelves use; pictures
/// that do not fit any more are scaled down together. Returns
/// one rectangle per input in normalised texture coordinates (v down, as the texture's rows run). An atlas of the same
/// size let go earlier (<see cref="AtlasPool"/>) is reused.
/// </summary>
public static class TexturePacker
{
    /// <summary>The largest atlas side.</summary>
    public const int MaxSize = 2048;

    public static (Texture Atlas, Rect[] Rects) Pack(IReadOnlyList<Texture?> inputs)
    {
        var sizes = inputs.Select(t => t is { IsDisposed: false } ? (t.width, t.height) : (0, 0)).ToArray();
        for (int shrink = 1; ; shrink *= 2)
        {
            for (int side = 2; side <= MaxSize; side *= 2)
            {
                if (TryPlace(sizes, shrink, side, side, out var places))
                {
                    // The atlas is as large as its shelves need, no more: a window of 28 covers of 320 x 180 takes
                    // 1920 x 900 rather than a 2048 x 1024 page.
                    int width = places.Length == 0 ? 2 : Math.Max(2, places.Max(p => p.X + p.W));
                    int height = places.Length == 0 ? 2 : Math.Max(2, places.Max(p => p.Y + p.H));
                    return (Blit(inputs, places, width, height), places.Select(p => Normalise(p, width, height)).ToArray());
                }
            }
        }
    }

    private readonly record struct Place(int X, int Y, int W, int H);

    private static bool TryPlace((int W, int H)[] sizes, int shrink, int width, int height, out Place[] places)
    {
        places = new Place[sizes.Length];
        var order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].H).ToArray();
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            int w = Math.Max(1, sizes[i].W / shrink), h = Math.Max(1, sizes[i].H / shrink);
            if (sizes[i].W == 0) { places[i] = default; continue; }
            if (w > width) return false;
            if (x + w > width) { y += shelf; x = 0; shelf = 0; }
            if (y + h > height) return false;
            places[i] = new Place(x, y, w, h);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }

    private static Texture Blit(IReadOnlyList<Texture?> inputs, Place[] places, int width, int height)
    {
        // One let go of the same size is taken again (cleared): its GPU copy is written over, not made anew.
        var atlas = AtlasPool.Take(width, height) ?? new Texture(width, height) { name = "cover atlas" };
        var dst = atlas.Pixels;
        for (int i = 0; i < inputs.Count; i++)
        {
            var src = inputs[i];
            var p = places[i];
            if (src is not { IsDisposed: false } || p.W == 0) continue;
            var pixels = src.Pixels;
            for (int row = 0; row < p.H; row++)
            {
                int sy = (int)((long)row * src.height / p.H);
                int dstRow = ((p.Y + row) * width + p.X) * 4;
                if (p.W == src.width)
                {
                    Array.Copy(pixels, sy * src.width * 4, dst, dstRow, p.W * 4);
                    continue;
                }
                for (int col = 0; col < p.W; col++)
                {
                    int sx = (int)((long)col * src.width / p.W);
                    Array.Copy(pixels, (sy * src.width + sx) * 4, dst, dstRow + col * 4, 4);
                }
            }
        }
        atlas.Apply();
        return atlas;
    }

    private static Rect Normalise(Place p, int width, int height) =>
        p.W == 0 ? new Rect(0, 0, 0, 0) : new Rect(p.X / (float)width, p.Y / (float)height, p.W / (float)width, p.H / (float)height);
}
