using System.Globalization;
using System.Text.Json;

namespace Mivra.Engine;

/// <summary>
/// Settings the app does not let the user change on screen: service hosts, fixed keys and identifiers.
/// Read from "settings.json" in the data folder (a flat JSON object of names to values) over built-in
/// defaults; start-up code may override values in memory (for instance to point every host at the
/// embedded stand-in platform). Values are never logged: some of them are keys.
/// </summary>
public static class AppSettings
{
    public const string FileName = "settings.json";

    /// <summary>The host-kind settings, each the host name (optionally with ":port") of one service.</summary>
    public static readonly IReadOnlyList<string> HostKeys =
    [
        "AppApiV1Host", "AppApiV2Host", "OpenApiHost", "LegacyWebHost", "WebHost", "MessageHost", "ImageCdnHost", "DanmakuHost",
    ];

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private static Dictionary<string, string> _file = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> _overrides = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _warnedUnknown = new(StringComparer.Ordinal);

    static AppSettings() => AddBuiltInDefaults();

    /// <summary>A copy of the built-in defaults (extend them with <see cref="AddDefault"/>).</summary>
    public static IReadOnlyDictionary<string, string> Defaults
    {
        get { lock (Gate) return new Dictionary<string, string>(_defaults, StringComparer.Ordinal); }
    }

    /// <summary>Why "settings.json" was not used (the defaults apply), or null.</summary>
    public static string? LoadProblem { get; private set; }

    /// <summary>True when the settings file names a platform ("Platform" non-empty): the user pointed the app elsewhere.</summary>
    public static bool NamesPlatform
    {
        get { lock (Gate) return _file.TryGetValue("Platform", out var p) && !string.IsNullOrWhiteSpace(p); }
    }

    /// <summary>Registers a default; a subsystem calls this for the settings it owns.</summary>
    public static void AddDefault(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) _defaults[key] = value ?? "";
    }

    /// <summary>Reads "settings.json" from <paramref name="folder"/>. Missing: defaults only. Corrupt: logged, defaults only.</summary>
    public static void Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        Dictionary<string, string> values = new(StringComparer.Ordinal);
        string? problem = null;
        bool unusable = false;
        try
        {
            if (File.Exists(path)) values = Parse(File.ReadAllBytes(path), out problem);
        }
        catch (InvalidOperationException e)
        {
            // The JSON reader checks UTF-8 only when a text is taken out of the document.
            problem = $"The settings file {path} is not usable ({e.Message}); built-in settings are used instead.";
            unusable = true;
        }
        catch (FormatException e)
        {
            problem = $"The settings file {path} is not usable ({e.Message}); built-in settings are used instead.";
            unusable = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"The settings file {path} cannot be read ({e.Message}); built-in settings are used instead.";
            unusable = true;
        }
        lock (Gate)
        {
            _file = values;
            LoadProblem = problem;
        }
        if (problem != null)
        {
            if (unusable) Log.Error(problem);
            else Log.Warning(problem);
        }
    }

    /// <summary>
    /// Parses the settings text: a JSON object whose values are strings, numbers or booleans.
    /// Other values are skipped (and named in <paramref name="warning"/>); anything that is not an object throws.
    /// </summary>
    internal static Dictionary<string, string> Parse(byte[] bytes, out string? warning)
    {
        warning = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON: {e.Message}", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            var skipped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Number => p.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => null,
                };
                if (text == null) skipped.Add(p.Name);
                else values[p.Name] = text;
            }
            if (skipped.Count > 0)
                warning = $"The settings file has values that are not text, numbers or true/false; they were ignored: {string.Join(", ", skipped)}.";
            return values;
        }
    }

    public static bool Has(string key)
    {
        lock (Gate) return _overrides.ContainsKey(key) || _file.ContainsKey(key) || _defaults.ContainsKey(key);
    }

    /// <summary>The value: an override, else the settings file, else the default; "" for a name nobody defined.</summary>
    public static string Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool warn = false;
        string? value;
        lock (Gate)
        {
            if (!_overrides.TryGetValue(key, out value) && !_file.TryGetValue(key, out value) && !_defaults.TryGetValue(key, out value))
            {
                value = "";
                warn = _warnedUnknown.Add(key);
            }
        }
        if (warn) Log.Warning($"setting \"{key}\" is not defined anywhere; using an empty value");
        return value;
    }

    /// <summary>The value as a whole number; a value that is not one falls back to the default's (else 0), with a warning.</summary>
    public static int GetInt(string key)
    {
        var text = Get(key);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        string? fallback;
        lock (Gate) _defaults.TryGetValue(key, out fallback);
        int result = int.TryParse(fallback, NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 0;
        if (text.Length > 0) Log.Warning($"setting \"{key}\" is not a whole number; using {result.ToString(CultureInfo.InvariantCulture)}");
        return result;
    }

    /// <summary>Sets a value for this run only (never written to the file).</summary>
    public static void Override(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate) _overrides[key] = value ?? "";
    }

    public static void ClearOverride(string key)
    {
        lock (Gate) _overrides.Remove(key);
    }

    private static void AddBuiltInDefaults()
    {
        _defaults["Platform"] = "";
        foreach (var host in HostKeys) _defaults[host] = "";
        _defaults["DanmakuPort"] = "8601";
    }

    /// <summary>
    /// Forgets the file's values and every override. Defaults stay, including added ones: subsystems
    /// register theirs once per process.
    /// </summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            AddBuiltInDefaults();
            _file = new(StringComparer.Ordinal);
            _overrides.Clear();
            _warnedUnknown.Clear();
            LoadProblem = null;
        }
    }
}
