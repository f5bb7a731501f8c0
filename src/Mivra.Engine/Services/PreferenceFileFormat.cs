/*
 * Converts preference values to indented JSON bytes and back, working purely in memory with no
 * shared mutable state. Writing sorts the values by kind into three sections; reading visits the
 * same sections and takes each value's kind from the section it sits in. Reading is all or
 * nothing: the first bad entry throws FormatException, so a caller gets no partly filled
 * dictionary. Section names and the spellings of non-finite floats appear on both sides and must
 * change together.
 */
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

    /// <summary>Parses the file; throws <see cref="FormatException"/> naming the first problem.</summary>
    public static Dictionary<string, PreferenceValue> Read(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            // Nesting deeper than 8 levels raises JsonException too, and so surfaces as
            // FormatException.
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
            // A file without "format" is accepted; one that is present must be a number equal to
            // Version, so "1" in quotes is refused.
            if (root.TryGetProperty("format", out var format) &&
                (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var v) || v != Version))
                throw new FormatException($"unknown format {format.GetRawText()}");

            // Ordinal comparison keeps keys that differ only in case apart.
            var result = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            ReadSection(root, "strings", result, e => e.ValueKind == JsonValueKind.String
                ? PreferenceValue.Of(e.GetString()!)
                : null);
            // TryGetInt32 fails on a fraction or on overflow: 10 is read, while 10.0 and
            // 2147483648 are rejected.
            ReadSection(root, "ints", result, e => e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i)
                ? PreferenceValue.Of(i)
                : null);
            ReadSection(root, "floats", result, ReadFloat);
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

    private static void ReadSection(JsonElement root, string name, Dictionary<string, PreferenceValue> into, Func<JsonElement, PreferenceValue?> read)
    {
        // A missing section counts as empty.
        if (!root.TryGetProperty(name, out var section)) return;
        if (section.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{name}\" is not an object");
        // Assignment by key lets the last entry win, within a section and across them: a key in
        // both "ints" and "floats" ends as a float, since floats are read last.
        foreach (var property in section.EnumerateObject())
        {
            string key;
            PreferenceValue? value;
            try
            {
                key = property.Name;
                value = read(property.Value);
            }
            catch (InvalidOperationException e)
            {
                // The reader validates UTF-8 only when a text is taken out of the document.
                throw new FormatException($"\"{name}\" holds text that is not valid UTF-8", e);
            }
            into[key] = value ?? throw new FormatException($"\"{name}\" holds a bad value for key \"{key}\"");
        }
    }
}
