using Mivra.Desktop.Rendering.Software;

namespace Mivra.Desktop.Rendering.Changes;

/// <summary>
/// Whether the back buffer still holds the frame presented last. OpenGL leaves its contents undefined after a present;
/// some window systems keep them (a software rasteriser presenting by copy), others hand back an older buffer or
/// garbage, and this one reports neither way. So a few small blocks of each presented frame are read back just before
/// its present, where that frame changed (a buffer from an older frame differs there first), and read again before
/// the next frame is drawn over the buffer: when every block is unchanged, the changes alone are drawn over it; when
/// one differs, the frame is drawn whole, and after <see cref="MaxMisses"/> such frames a copy of the picture is kept
/// and put back first.
/// </summary>
internal sealed class BackBufferProbes
{
    public const int Size = 8, MaxProbes = 4, MaxMisses = 2;

    private readonly (int X, int Y)[] _at = new (int, int)[MaxProbes];
    private readonly byte[][] _expected = [new byte[Size * Size * 4], new byte[Size * Size * 4], new byte[Size * Size * 4], new byte[Size * Size * 4]];
    private readonly byte[] _now = new byte[Size * Size * 4];
    private int _count, _misses;
    private (int, int) _size;

    /// <summary>Frames whose back buffer was found changed since its present (diagnostics).</summary>
    public int Misses => _misses;

    public bool GaveUp => _misses >= MaxMisses;

    /// <summary>Forgets the blocks (the back buffer was drawn in a way the blocks do not describe).</summary>
    public void Forget() => _count = 0;

    /// <summary>Reads blocks at the centres of <paramref name="boxes"/> (window pixels, y down) of the bound back buffer.</summary>
    public void Take(IReadOnlyList<PixelBox> boxes, int width, int height)
    {
        _count = 0;
        _size = (width, height);
        if (GaveUp || width < Size || height < Size) return;
        foreach (var b in boxes)
        {
            if (_count == MaxProbes) break;
            int x = Math.Clamp((b.X0 + b.X1) / 2 - Size / 2, 0, width - Size);
            int y = Math.Clamp((b.Y0 + b.Y1) / 2 - Size / 2, 0, height - Size);
            int glY = height - y - Size; // OpenGL counts rows from the bottom
            if (!GlNative.ReadPixels(x, glY, Size, Size, _expected[_count])) { _count = 0; return; }
            _at[_count++] = (x, glY);
        }
    }

    /// <summary>Whether the bound back buffer still shows every block as taken (false when none was taken).</summary>
    public bool Unchanged(int width, int height)
    {
        if (GaveUp || _count == 0 || _size != (width, height)) return false;
        for (int i = 0; i < _count; i++)
        {
            if (!GlNative.ReadPixels(_at[i].X, _at[i].Y, Size, Size, _now)) return false;
            if (!_now.AsSpan().SequenceEqual(_expected[i]))
            {
                if (++_misses == MaxMisses) Mivra.Engine.Log.Info("the window's back buffer does not keep its picture after a present: a copy of the picture is kept and put back every frame");
                return false;
            }
        }
        return true;
    }
}
