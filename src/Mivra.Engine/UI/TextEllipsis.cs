using System.Globalization;

namespace Mivra.Engine;

/// <summary>
/// Shows plain text (a name from the network) in a one-line label cut to a width: when it is wider, its longest
/// start that fits is shown with "…" after it, cut between whole characters (a character with its combining marks,
/// a surrogate pair). The text is shown literally, never read as markup.
/// </summary>
public static class TextEllipsis
{
    public const string Mark = "…";

    /// <summary>Characters measured at most: a longer text is cut there before any measuring, so its length costs nothing.</summary>
    public const int MaxCharacters = 400;

    /// <summary>Sets <paramref name="label"/>'s text to <paramref name="plain"/>, cut with "…" to <paramref name="width"/>; returns whether it was cut.</summary>
    public static bool Fit(Text label, string plain, float width)
    {
        ArgumentNullException.ThrowIfNull(label);
        plain ??= "";
        var starts = StringInfo.ParseCombiningCharacters(plain.Length > MaxCharacters * 4 ? plain[..(MaxCharacters * 4)] : plain);
        bool capped = starts.Length > MaxCharacters || plain.Length > MaxCharacters * 4;
        if (!capped)
        {
            label.text = RichText.Escape(plain);
            if (label.preferredWidth <= width) return false;
        }
        // The most characters n (a start of the text, 0 to all measured ones but the last) whose "…" form fits.
        int lo = 0, hi = Math.Min(starts.Length, MaxCharacters) - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Width(label, plain, starts, mid) <= width) lo = mid;
            else hi = mid - 1;
        }
        label.text = Cut(plain, starts, Math.Max(0, lo));
        return true;
    }

    private static float Width(Text label, string plain, int[] starts, int characters)
    {
        label.text = Cut(plain, starts, characters);
        return label.preferredWidth;
    }

    private static string Cut(string plain, int[] starts, int characters) =>
        RichText.Escape((characters < starts.Length ? plain[..starts[characters]] : plain).TrimEnd() + Mark);
}
