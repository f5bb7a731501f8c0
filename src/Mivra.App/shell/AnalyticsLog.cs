using System.Text.Json;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The app's analytics: each custom event appended as one JSON line ({"time", "event", "params"}) to
/// "analytics.jsonl" in the data folder. Parameters named like a secret (cookie, token, password, auth, key,
/// sign) are left out and every value passes the log redactor, so no cookie or token is ever written.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";

    private static readonly object Gate = new();
    private static readonly string[] SecretNames = ["cookie", "token", "password", "passwd", "auth", "key", "sign", "ticket", "session"];

    /// <summary>Where the lines go; null = the data folder's file. Tests point it elsewhere.</summary>
    public static string? PathOverride { get; set; }

    public static string FilePath => PathOverride ?? System.IO.Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>Appends one event; a failure to write is logged and never reaches the caller.</summary>
    public static void Event(string name, IReadOnlyDictionary<string, object>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var line = Line(name, parameters, DateTimeOffset.UtcNow);
        try
        {
            lock (Gate) File.AppendAllText(FilePath, line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            Log.Warning($"analytics event {name} not written: {e.Message}");
        }
    }

    /// <summary>The JSON line for an event.</summary>
    public static string Line(string name, IReadOnlyDictionary<string, object>? parameters, DateTimeOffset time)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", LogRedactor.Redact(name));
            w.WriteStartObject("params");
            if (parameters != null)
            {
                foreach (var (key, value) in parameters)
                {
                    if (IsSecretName(key)) continue;
                    switch (value)
                    {
                        case int or long or short or byte: w.WriteNumber(key, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                        case float or double: w.WriteNumber(key, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                        case bool b: w.WriteBoolean(key, b); break;
                        default: w.WriteString(key, LogRedactor.Redact(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "")); break;
                    }
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static bool IsSecretName(string key)
    {
        foreach (var s in SecretNames)
            if (key.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
