using Mivra.SDK;

namespace Mivra.SDK.Tests.Protocol;

/// <summary>The decoding rules written as plainly as possible: split, first "@=", two replacements.</summary>
internal static class SttReference
{
    public static SttMap Decode(string text)
    {
        var map = new SttMap();
        foreach (var piece in text.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            int sep = piece.IndexOf("@=", StringComparison.Ordinal);
            string key = sep < 0 ? piece : piece[..sep];
            string raw = sep < 0 ? "" : piece[(sep + 2)..];
            if (map.ContainsKey(key)) continue;
            string decoded = raw.Replace("@S", "/").Replace("@A", "@");
            map.Add(key, raw.Length == 0 ? "" : raw.Contains("@A", StringComparison.Ordinal) ? Decode(decoded) : decoded);
        }
        return map;
    }

    /// <summary>A map as one text that shows its order, its nesting and every key and value.</summary>
    public static string Dump(SttMap map) =>
        string.Concat(map.Select(e => "<" + e.Key + ":" + (e.Value is SttMap m ? "{" + Dump(m) + "}" : (string)e.Value) + ">"));
}
