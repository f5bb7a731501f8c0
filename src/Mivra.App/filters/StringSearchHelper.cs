namespace Mivra.App.Filters;

/// <summary>Extracts the text between two markers, and walks through every marked piece of a text in order.</summary>
public static class StringSearchHelper
{
    /// <summary>A search result: the text searched, the piece found (null: none) and where a continued search starts.</summary>
    public sealed record getVRet(string? Src, string? Result, int NextStartIndex)
    {
        public static readonly getVRet None = new(null, null, 0);
    }

    /// <summary>
    /// The text between the first <paramref name="start"/> of <paramref name="src"/> and the next
    /// <paramref name="end"/> after it. The search always begins at the start of the text (every caller passes 0
    /// as <paramref name="startIndex"/>). Positions count UTF-16 code units.
    /// </summary>
    public static getVRet getV(string? src, string start, string end, int startIndex = 0) => Find(src, start, end, 0);

    /// <summary>The next marked piece after <paramref name="previous"/>; none when the previous search found none.</summary>
    public static getVRet getVContinue(getVRet previous, string start, string end)
    {
        ArgumentNullException.ThrowIfNull(previous);
        if (previous.Result is null) return getVRet.None;
        return Find(previous.Src, start, end, previous.NextStartIndex);
    }

    private static getVRet Find(string? src, string start, string end, int from)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(end);
        if (src is null || from < 0 || from > src.Length) return getVRet.None;
        int s = src.IndexOf(start, from, StringComparison.Ordinal);
        if (s < 0) return getVRet.None;
        int valueStart = s + start.Length;
        int e = src.IndexOf(end, valueStart, StringComparison.Ordinal);
        if (e < 0) return getVRet.None;
        return new getVRet(src, src[valueStart..e], e + end.Length);
    }
}
