namespace Mivra.Platform.Streams;

/// <summary>The qualities every room is offered in, named by the suffix of their stream name ("5.flv", "5_900.flv", "5_550.flv").</summary>
public enum StreamQuality
{
    /// <summary>The default stream (<c>rtmp_live</c>): 1280x720, portrait rooms 540x960.</summary>
    Source,
    /// <summary><c>middle</c>: 960x540.</summary>
    Middle,
    /// <summary><c>middle2</c>: 640x360.</summary>
    Middle2,
}

internal static class StreamQualities
{
    public static string Suffix(StreamQuality q) => q switch
    {
        StreamQuality.Middle => "_900",
        StreamQuality.Middle2 => "_550",
        _ => "",
    };

    public static (int Width, int Height) Size(StreamQuality q, bool portrait)
    {
        var (w, h) = q switch
        {
            StreamQuality.Middle => (960, 540),
            StreamQuality.Middle2 => (640, 360),
            _ => portrait ? (960, 540) : (1280, 720),
        };
        return portrait ? (h, w) : (w, h);
    }

    public static int KiloBits(StreamQuality q) => q switch
    {
        StreamQuality.Middle => 900,
        StreamQuality.Middle2 => 550,
        _ => 1500,
    };

    /// <summary>Reads a stream name such as "5_900.flv"; false for anything else.</summary>
    public static bool TryParseName(string name, out int roomId, out StreamQuality quality)
    {
        roomId = 0;
        quality = StreamQuality.Source;
        if (!name.EndsWith(".flv", StringComparison.Ordinal)) return false;
        var stem = name[..^4];
        int cut = stem.IndexOf('_');
        var idText = cut < 0 ? stem : stem[..cut];
        var suffix = cut < 0 ? "" : stem[cut..];
        if (idText.Length is 0 or > 9 || !idText.All(char.IsAsciiDigit)) return false;
        roomId = int.Parse(idText, System.Globalization.CultureInfo.InvariantCulture);
        foreach (var q in Enum.GetValues<StreamQuality>())
            if (Suffix(q) == suffix) { quality = q; return true; }
        return false;
    }
}
