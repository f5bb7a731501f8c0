using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>
/// The small pictures emote codes are drawn as. Each code seen in a danmaku gets a face drawn here on first sight
/// (its colour and expression follow from the code, so a code always looks the same) and registered with the text
/// sprites under the code's name. At most <see cref="MaxEmotes"/> are made: senders choose the codes, and past the
/// cap a code keeps its place in the text but draws nothing, so a flood of made-up codes cannot eat memory.
/// Main thread only.
/// </summary>
public static class DanmuEmotes
{
    public const int MaxEmotes = 256;
    public const int PixelSize = 32;

    private static readonly Dictionary<string, Sprite> Made = new(StringComparer.Ordinal);

    /// <summary>Receives each new picture with its name; the text sprites' registry by default.</summary>
    public static Action<string, Sprite> Register { get; set; } = TextSprites.Register;

    public static int Count => Made.Count;

    public static bool TryGet(string code, out Sprite sprite) => Made.TryGetValue(code, out sprite!);

    /// <summary>Makes and registers the picture of <paramref name="code"/> unless it exists or the cap is reached.</summary>
    public static void Ensure(string code)
    {
        if (string.IsNullOrEmpty(code) || Made.ContainsKey(code) || Made.Count >= MaxEmotes) return;
        var texture = Draw(StableHash(code));
        texture.name = "emote " + code;
        var sprite = Sprite.Whole(texture, code);
        Made[code] = sprite;
        Register(code, sprite);
    }

    /// <summary>A round face: hue and expression from the hash, dark outline, eyes and mouth.</summary>
    internal static Texture Draw(uint hash)
    {
        const int n = PixelSize;
        var px = new byte[n * n * 4];
        var face = FromHue((hash % 360) / 360f);
        int mood = (int)((hash >> 9) % 3); // 0 smile, 1 open mouth, 2 wink
        float c = (n - 1) / 2f, radius = n / 2f - 1f;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > radius) continue;
                var (r, g, b) = d > radius - 2f ? (0.15f, 0.1f, 0.05f) : face;
                // Eyes at a third of the way down, a quarter from each side.
                bool leftEye = Near(x, y, n * 0.33f, n * 0.38f, 2.6f);
                bool rightEye = mood == 2
                    ? MathF.Abs(y - n * 0.38f) < 1f && MathF.Abs(x - n * 0.67f) < 3f
                    : Near(x, y, n * 0.67f, n * 0.38f, 2.6f);
                bool mouth = mood == 1
                    ? Near(x, y, c, n * 0.68f, 4.5f)
                    : d > radius * 0.45f && d < radius * 0.6f && dy > radius * 0.2f;
                if (leftEye || rightEye || mouth) (r, g, b) = (0.15f, 0.1f, 0.05f);
                int i = (y * n + x) * 4;
                px[i] = (byte)(r * 255); px[i + 1] = (byte)(g * 255); px[i + 2] = (byte)(b * 255); px[i + 3] = 255;
            }
        }
        return new Texture(n, n, px);
    }

    private static bool Near(int x, int y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static (float, float, float) FromHue(float h)
    {
        // A light, saturated colour of hue h (HSV with s = 0.55, v = 1).
        const float s = 0.55f;
        float Channel(float m)
        {
            float k = (m + h * 6f) % 6f;
            return 1f - s * MathF.Max(0f, MathF.Min(MathF.Min(k, 4f - k), 1f));
        }
        return (Channel(5), Channel(3), Channel(1));
    }

    /// <summary>FNV-1a over the UTF-16 units: stable across runs (string hashes are randomised per process).</summary>
    internal static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char ch in s) { h ^= ch; h *= 16777619; }
        return h;
    }

    internal static void ResetForTests()
    {
        foreach (var (code, sprite) in Made)
        {
            TextSprites.Unregister(code);
            sprite.texture.Dispose();
        }
        Made.Clear();
        Register = TextSprites.Register;
    }
}
