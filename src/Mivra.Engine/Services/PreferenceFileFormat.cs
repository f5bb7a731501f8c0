using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Mivra.Engine;

/// <summary>
/// The text of "prefs.json": one object per value kind, so an integer stays an integer and a float a
/// float across a restart (JSON alone cannot tell 10 from 10.0).
/// <code>{ "format": 1, "strings": { "k": "v" }, "ints": { "k": 1 }, "floats": { "k": 0.7 } }</code>
/// Floats that JSON cannot hold (NaN, infinities) are written as the strings "NaN", "Infinity", "-Infinity".
/// </summary>
internal static class PreferenceFileFormat
{
    /// <summary>
    /// Read refuses a file whose number differs, so raising this makes files already on disk
    /// unreadable unless Read learns the old number.
    /// </summary>
    public const int Version = 1;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is never embedded in HTML; keeping CJK text readable helps anyone inspecting it.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Write(IEnumerable<KeyValuePair<string, PreferenceValue>> values)
    {
        // Copied once because each of the three sections walks the whole list.
        var list = values.ToList();
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending text into the buffer
        // before ToArray copies it.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Version);
            WriteSection(w, "strings", list, PreferenceKind.String);
            WriteSection(w, "ints", list, PreferenceKind.Int);
            WriteSection(w, "floats", list, PreferenceKind.Float);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteSection(Utf8JsonWriter w, string name, List<KeyValuePair<string, PreferenceValue>> list, PreferenceKind kind)
    {
        w.WriteStartObject(name);
        foreach (var (key, value) in list)
        {
            if (value.Kind != kind) continue;
            switch (kind)
            {
                case PreferenceKind.String: w.WriteString(key, value.Text); break;
                case PreferenceKind.Int: w.WriteNumber(key, value.Int); break;
                default:
                    // WriteNumber throws on NaN and infinities, so these go out as text in the
                    // invariant spellings that ReadFloat matches.
                    if (float.IsFinite(value.Float)) w.WriteNumber(key, value.Float);
                    else w.WriteString(key, value.Float.ToString(CultureInfo.InvariantCulture));
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Parses the file. Entries that cannot be read (a value of the wrong kind, text that is not UTF-8, a
    /// section that is not an object) are left out and described in <paramref name="dropped"/> by key and
    /// kind, never by value. A file that is not JSON, not an object, or of another format version throws
    /// <see cref="FormatException"/> naming the problem: nothing in it can be trusted.
    /// </summary>
    public static Dictionary<string, PreferenceValue> Read(byte[] bytes, List<string> dropped)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = false, MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            throw new FormatException($"not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
            if (root.TryGetProperty("format", out var format) &&
                (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var v) || v != Version))
                throw new FormatException($"unknown format {format.GetRawText()}");

            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            ReadSection(root, "strings", result, dropped, e => e.ValueKind == JsonValueKind.String
                ? PreferenceValue.Of(e.GetString()!)
                : null);
            ReadSection(root, "ints", result, dropped, e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)
                ? PreferenceValue.Of(i)
                : null);
            ReadSection(root, "floats", result, dropped, ReadFloat);
            return result;
        }
    }

    private static PreferenceValue? ReadFloat(JsonElement e)
    {
        // A number too large for a float, such as 1e39, can parse as infinity; the finite check
        // turns it into a bad value.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)) return PreferenceValue.Of(f);
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": return PreferenceValue.Of(float.NaN);
                case "Infinity": return PreferenceValue.Of(float.PositiveInfinity);
                case "-Infinity": return PreferenceValue.Of(float.NegativeInfinity);
            }
        }
        return null;
    }

    private static void ReadSection(JsonElement root, string name, Dictionary<string, PreferenceValue> into, List<string> dropped,
        Func<JsonElement, PreferenceValue?> read)
    {
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object)
        {
            dropped.Add($"the section \"{name}\", which is not an object");
            return;
        }
        foreach (var property in section.EnumerateObject())
        {
            string key;
            try
            {
                key = property.Name;
            }
            catch (InvalidOperationException)
            {
                // The reader validates UTF-8 only when a text is taken out of the document.
                dropped.Add($"a key that is not valid UTF-8 ({name})");
                continue;
            }
            PreferenceValue? value;
            try
            {
                value = read(property.Value);
            }
            catch (InvalidOperationException)
            {
                value = null; // text that is not valid UTF-8
            }
            if (value is { } v) into[key] = v;
            else dropped.Add($"\"{key}\" ({name})");
        }
    }
}
