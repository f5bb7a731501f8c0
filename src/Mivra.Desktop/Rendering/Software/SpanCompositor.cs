using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Mivra.Desktop.Rendering.Software;

/// <summary>
/// Blends premultiplied pictures over a premultiplied layer the way the GPU's premultiplied "over" does
/// (result = source × opacity + destination × (1 − source alpha × opacity), each product rounded to 8 bits),
/// four pixels at a time with SIMD where the machine has it.
/// </summary>
internal static class SpanCompositor
{
    /// <summary>
    /// Draws <paramref name="picture"/> with its top-left at (<paramref name="x"/>, <paramref name="y"/>) into
    /// <paramref name="layer"/> (rows of <paramref name="stride"/> pixels), only inside <paramref name="clip"/>
    /// (x0, y0, x1, y1 in layer pixels, end exclusive), at <paramref name="opacity"/> 0..255.
    /// </summary>
    public static void Draw(Span<uint> layer, int stride, (int X0, int Y0, int X1, int Y1) clip, InkedPicture picture, int x, int y, int opacity)
    {
        if (opacity <= 0) return;
        opacity = Math.Min(opacity, 255);
        var spans = picture.Spans;
        var pixels = picture.Pixels;
        for (int i = 0; i < spans.Length; i += 3)
        {
            int ly = y + spans[i];
            if (ly < clip.Y0) continue;
            if (ly >= clip.Y1) break; // rows are in order
            int sx0 = spans[i + 1], sx1 = spans[i + 2];
            int lx0 = Math.Max(x + sx0, clip.X0), lx1 = Math.Min(x + sx1, clip.X1);
            if (lx0 >= lx1) continue;
            var src = pixels.AsSpan(spans[i] * picture.Width + (lx0 - x), lx1 - lx0);
            Over(layer.Slice(ly * stride + lx0, lx1 - lx0), src, opacity);
        }
    }

    /// <summary>dst = src × opacity/255 + dst × (255 − src alpha × opacity/255)/255, per channel.</summary>
    public static void Over(Span<uint> dst, ReadOnlySpan<uint> src, int opacity)
    {
        int n = Math.Min(dst.Length, src.Length), i = 0;
        if (Vector128.IsHardwareAccelerated && n >= 4)
        {
            ref uint d0 = ref MemoryMarshal.GetReference(dst);
            ref uint s0 = ref MemoryMarshal.GetReference(src);
            var k = Vector128.Create((ushort)opacity);
            var full = Vector128.Create((ushort)255);
            var half = Vector128.Create((ushort)128);
            var opaque = Vector128.Create(255u);
            for (; i + 4 <= n; i += 4)
            {
                var s = Vector128.LoadUnsafe(ref s0, (nuint)i);
                if (opacity == 255)
                {
                    var alpha = s >> 24;
                    if (Vector128.EqualsAll(alpha, opaque)) { s.StoreUnsafe(ref d0, (nuint)i); continue; } // covers what is under it
                    if (Vector128.EqualsAll(alpha, Vector128<uint>.Zero)) continue; // adds nothing
                }
                var (sLo, sHi) = Vector128.Widen(s.AsByte());
                if (opacity != 255)
                {
                    sLo = Mul255(sLo, k, half);
                    sHi = Mul255(sHi, k, half);
                    s = Vector128.Narrow(sLo, sHi).AsUInt32();
                }
                // Each pixel's alpha in all four of its channels.
                var a = s >> 24;
                a |= (a << 8) | (a << 16) | (a << 24);
                var (aLo, aHi) = Vector128.Widen(a.AsByte());
                var (dLo, dHi) = Vector128.Widen(Vector128.LoadUnsafe(ref d0, (nuint)i).AsByte());
                dLo = Vector128.Min(Mul255(dLo, full - aLo, half) + sLo, full);
                dHi = Vector128.Min(Mul255(dHi, full - aHi, half) + sHi, full);
                Vector128.Narrow(dLo, dHi).AsUInt32().StoreUnsafe(ref d0, (nuint)i);
            }
        }
        for (; i < n; i++) dst[i] = OverPixel(dst[i], src[i], opacity);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ushort> Mul255(Vector128<ushort> a, Vector128<ushort> b, Vector128<ushort> half)
    {
        var t = a * b + half;
        return (t + (t >> 8)) >> 8;
    }

    /// <summary>x × y / 255 rounded to the nearest integer (exact for 8-bit inputs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int Mul255(int x, int y)
    {
        int t = x * y + 128;
        return (t + (t >> 8)) >> 8;
    }

    internal static uint OverPixel(uint dst, uint src, int opacity)
    {
        int sr = (int)(src & 0xFF), sg = (int)(src >> 8 & 0xFF), sb = (int)(src >> 16 & 0xFF), sa = (int)(src >> 24);
        if (opacity != 255) { sr = Mul255(sr, opacity); sg = Mul255(sg, opacity); sb = Mul255(sb, opacity); sa = Mul255(sa, opacity); }
        int inv = 255 - sa;
        int r = Math.Min(255, sr + Mul255((int)(dst & 0xFF), inv));
        int g = Math.Min(255, sg + Mul255((int)(dst >> 8 & 0xFF), inv));
        int b = Math.Min(255, sb + Mul255((int)(dst >> 16 & 0xFF), inv));
        int a = Math.Min(255, sa + Mul255((int)(dst >> 24), inv));
        return (uint)r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }
}
