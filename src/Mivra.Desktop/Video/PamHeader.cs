using System.Globalization;
using System.Text;

namespace Mivra.Desktop.Video;

/// <summary>
/// The header ffmpeg's PAM encoder writes before every picture ("P7", WIDTH, HEIGHT, DEPTH 4, MAXVAL 255,
/// TUPLTYPE RGB_ALPHA, ENDHDR). Each picture carries its size, so a stream that changes size mid-way is seen at once.
/// </summary>
internal readonly record struct PamHeader(int Width, int Height)
{
    /// <summary>The largest picture accepted (the decoder scales anything larger down to this).</summary>
    public const int MaxWidth = 1920, MaxHeight = 1920;

    private const int MaxHeaderBytes = 256;

    public int Bytes => Width * Height * 4;

    /// <summary>Reads one header; null at a clean end of the stream. Throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static PamHeader? Read(Stream stream)
    {
        var text = new StringBuilder(96);
        int width = 0, height = 0, depth = 0, maxval = 0;
        var line = new StringBuilder(32);
        int count = 0;
        while (true)
        {
            int b = stream.ReadByte();
            if (b < 0)
            {
                if (text.Length == 0 && line.Length == 0) return null;
                throw new InvalidDataException("the picture stream ended inside a header");
            }
            if (++count > MaxHeaderBytes) throw new InvalidDataException("the picture header is too long");
            if (b != '\n') { line.Append((char)b); continue; }
            var l = line.ToString();
            line.Clear();
            text.Append(l).Append('\n');
            if (text.Length == l.Length + 1)
            {
                if (l != "P7") throw new InvalidDataException("not a PAM picture");
                continue;
            }
            if (l == "ENDHDR") break;
            var parts = l.Split(' ', 2);
            if (parts.Length != 2) continue;
            _ = int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var v);
            switch (parts[0])
            {
                case "WIDTH": width = v; break;
                case "HEIGHT": height = v; break;
                case "DEPTH": depth = v; break;
                case "MAXVAL": maxval = v; break;
            }
        }
        if (depth != 4 || maxval != 255) throw new InvalidDataException($"unexpected picture format (depth {depth}, maxval {maxval})");
        if (width <= 0 || height <= 0 || width > MaxWidth || height > MaxHeight)
            throw new InvalidDataException($"unexpected picture size {width}x{height}");
        return new PamHeader(width, height);
    }
}
