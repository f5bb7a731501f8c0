namespace Mivra.Desktop.Packaging;

/// <summary>
/// The app's icon, drawn here so the package needs no artwork file: an orange rounded square with three white
/// danmaku bars flying across it at different lengths. Edges are smoothed by sampling each pixel 4 x 4 times.
/// </summary>
public static class AppIcon
{
    private static readonly (float X0, float X1, float Y, float Half)[] Bars =
    [
        (0.30f, 0.82f, 0.32f, 0.055f),
        (0.18f, 0.62f, 0.50f, 0.055f),
        (0.40f, 0.78f, 0.68f, 0.055f),
    ];

    /// <summary>RGBA rows, top first, of a <paramref name="size"/> x <paramref name="size"/> icon.</summary>
    public static byte[] Draw(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var rgba = new byte[size * size * 4];
        const int n = 4;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float inside = 0, white = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        float x = (px + (sx + 0.5f) / n) / size, y = (py + (sy + 0.5f) / n) / size;
                        if (!InRoundedSquare(x, y)) continue;
                        inside++;
                        if (OnBar(x, y)) white++;
                    }
                float a = inside / (n * n), w = inside > 0 ? white / inside : 0;
                float t = (float)py / size; // a gentle top-to-bottom gradient
                float r = 255, g = 128 - 40 * t, b = 40 - 25 * t;
                int i = (py * size + px) * 4;
                rgba[i] = (byte)MathF.Round(r + (255 - r) * w);
                rgba[i + 1] = (byte)MathF.Round(g + (255 - g) * w);
                rgba[i + 2] = (byte)MathF.Round(b + (255 - b) * w);
                rgba[i + 3] = (byte)MathF.Round(255 * a);
            }
        return rgba;
    }

    private static bool InRoundedSquare(float x, float y)
    {
        const float m = 0.04f, r = 0.2f;
        float cx = Math.Clamp(x, m + r, 1 - m - r), cy = Math.Clamp(y, m + r, 1 - m - r);
        return x >= m && x <= 1 - m && y >= m && y <= 1 - m && (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;
    }

    private static bool OnBar(float x, float y)
    {
        foreach (var (x0, x1, by, h) in Bars)
        {
            // A capsule: a line from x0 to x1 at height by, h thick on each side.
            float cx = Math.Clamp(x, x0, x1);
            if ((x - cx) * (x - cx) + (y - by) * (y - by) <= h * h) return true;
        }
        return false;
    }
}
