using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Mivra.Platform.Web;

/// <summary>Strict reading of query values: a value that is present must be well formed.</summary>
internal static class QueryArgs
{
    public const int MaxLimit = 100;

    /// <summary>Reads a whole number ≥ 0; absent gives <paramref name="fallback"/>; a repeated, empty or malformed value is an error.</summary>
    public static bool TryNonNegative(HttpRequest request, string key, int fallback, out int value, [NotNullWhen(false)] out string? reason)
    {
        value = fallback;
        reason = null;
        if (!request.Query.TryGetValue(key, out var values)) return true;
        if (values.Count != 1)
        {
            reason = $"\"{key}\" is given more than once";
            return false;
        }
        if (!int.TryParse(values[0], NumberStyles.None, CultureInfo.InvariantCulture, out value))
        {
            reason = $"\"{key}\" must be a whole number of at least 0";
            return false;
        }
        return true;
    }

    /// <summary>Reads offset (default 0) and limit (default 30, at most <see cref="MaxLimit"/>).</summary>
    public static bool TryPage(HttpRequest request, out int offset, out int limit, [NotNullWhen(false)] out string? reason)
    {
        limit = 0;
        if (!TryNonNegative(request, "offset", 0, out offset, out reason)) return false;
        if (!TryNonNegative(request, "limit", 30, out limit, out reason)) return false;
        limit = Math.Min(limit, MaxLimit);
        return true;
    }

    /// <summary>Reads a required, single, non-empty text.</summary>
    public static bool TryRequired(HttpRequest request, string key, out string value, [NotNullWhen(false)] out string? reason)
    {
        value = "";
        reason = null;
        if (!request.Query.TryGetValue(key, out var values) || values.Count == 0 || string.IsNullOrEmpty(values[0]))
        {
            reason = $"\"{key}\" is required";
            return false;
        }
        if (values.Count != 1)
        {
            reason = $"\"{key}\" is given more than once";
            return false;
        }
        value = values[0]!;
        return true;
    }

    public static IEnumerable<T> Page<T>(IEnumerable<T> items, int offset, int limit) => items.Skip(offset).Take(limit);
}
