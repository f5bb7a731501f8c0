using System.Globalization;

namespace Mivra.App.Player;

/// <summary>
/// The address the video player is given for a recorded video played back: a local file, where to start in it, the
/// rate to play it at and whether its sound plays. Written "mivra-replay:start=12.5&amp;rate=2&amp;sound=0&amp;file=…",
/// so it passes through the player's one-address interface; the decoder reads it back with
/// <see cref="InputArguments"/> (the file read at the given rate from the given time, as a player plays it) and
/// <see cref="WithSound"/>. Any other address is a live one and passes unchanged.
/// </summary>
public static class ReplayVideoAddress
{
    public const string Scheme = "mivra-replay:";

    /// <summary>Rates the decoder is asked for; ffmpeg reads its input at this many times its own pace.</summary>
    public const double MinRate = 0.25, MaxRate = 8;

    public static string Format(string file, double startSeconds, double rate, bool sound)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        var inv = CultureInfo.InvariantCulture;
        double start = double.IsFinite(startSeconds) ? Math.Max(0, startSeconds) : 0;
        double r = double.IsFinite(rate) ? Math.Clamp(rate, MinRate, MaxRate) : 1;
        return Scheme + "start=" + start.ToString("0.###", inv) + "&rate=" + r.ToString("0.###", inv) +
               "&sound=" + (sound ? "1" : "0") + "&file=" + Uri.EscapeDataString(System.IO.Path.GetFullPath(file));
    }

    public static bool IsReplay(string url) => url.StartsWith(Scheme, StringComparison.Ordinal);

    /// <summary>The parts of a replay address, or null for any other (or a malformed one).</summary>
    public static (string File, double Start, double Rate, bool Sound)? Parse(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!IsReplay(url)) return null;
        string? file = null;
        double start = 0, rate = 1;
        bool sound = true;
        foreach (var part in url[Scheme.Length..].Split('&'))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) return null;
            var (key, value) = (part[..eq], part[(eq + 1)..]);
            switch (key)
            {
                case "start" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s >= 0: start = s; break;
                case "rate" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) && r >= MinRate && r <= MaxRate: rate = r; break;
                case "sound" when value is "0" or "1": sound = value == "1"; break;
                case "file": file = Uri.UnescapeDataString(value); break;
                default: return null;
            }
        }
        return file is { Length: > 0 } && System.IO.Path.IsPathFullyQualified(file) ? (file, start, rate, sound) : null;
    }

    /// <summary>
    /// The decoder's input arguments: for a replay, seek to the start before opening (a key frame before it, decoded
    /// up to it), read at the rate, and open the file by the "file:" protocol only (a name is never taken for another
    /// protocol); for a live address, just "-i" and it.
    /// </summary>
    public static IReadOnlyList<string> InputArguments(string url)
    {
        if (Parse(url) is not { } replay) return ["-i", url];
        var inv = CultureInfo.InvariantCulture;
        return ["-ss", replay.Start.ToString("0.###", inv), "-readrate", replay.Rate.ToString("0.###", inv), "-i", "file:" + replay.File];
    }

    /// <summary>
    /// What goes before the decoder's picture filters: for a replay away from 1×, its pictures' times divided by the
    /// rate, so a player that shows each picture at its time shows them at the rate they are read ("" otherwise).
    /// </summary>
    public static string PictureTimeFilter(string url) =>
        Parse(url) is { Rate: var rate } && Math.Abs(rate - 1) > 1e-9
            ? "setpts=PTS/" + rate.ToString("0.###", CultureInfo.InvariantCulture) + ","
            : "";

    /// <summary>Whether the sound is decoded: a live address always, a replay when it asks for it.</summary>
    public static bool WithSound(string url) => Parse(url) is not { } replay || replay.Sound;
}
