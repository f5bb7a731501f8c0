using System.Text.Json.Serialization;

namespace Mivra.SDK.Recording;

/// <summary>
/// A danmaku recording: gzip-compressed JSON lines. The first line is the header
/// (<see cref="RecordingHeader"/>, "format": "mivra-danmaku-recording"); every further line is one received chat
/// (<see cref="RecordedChat"/>): its arrival in milliseconds after the recording started and every field of the
/// record as text. A file cut off mid-line (the program was killed) reads up to its last whole line.
/// </summary>
public static class RecordingFormat
{
    public const string FormatName = "mivra-danmaku-recording";
    public const int Version = 1;
    public const string Extension = ".jsonl.gz";

    /// <summary>
    /// The latest time a chat may have, in milliseconds after the start: 31 days, longer than anyone records a room.
    /// A later time is a damaged line (it would also run past what a clock can show).
    /// </summary>
    public const long MaxTimeMs = 31L * 24 * 60 * 60 * 1000;

    /// <summary>"room5-20261223-183000.jsonl.gz".</summary>
    public static string FileNameFor(int roomId, DateTime localStart) =>
        "room" + roomId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" +
        localStart.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + Extension;
}

/// <summary>The first line of a recording.</summary>
public sealed record RecordingHeader
{
    [JsonPropertyName("format")] public string Format { get; init; } = RecordingFormat.FormatName;
    [JsonPropertyName("version")] public int Version { get; init; } = RecordingFormat.Version;
    [JsonPropertyName("room")] public int Room { get; init; }
    /// <summary>When the recording started, UTC, ISO 8601.</summary>
    [JsonPropertyName("started")] public DateTime Started { get; init; }
}

/// <summary>One received chat: milliseconds after the start, and every field of the record.</summary>
public sealed record RecordedChat
{
    [JsonPropertyName("t")] public long TimeMs { get; init; }
    [JsonPropertyName("fields")] public Dictionary<string, string> Fields { get; init; } = new();

    /// <summary>The record again, as the reader would have received it.</summary>
    public BaseMessage ToMessage()
    {
        var m = new BaseMessage(Fields.TryGetValue("type", out var type) ? type : "chatmsg", MsgType.ServerToClient);
        foreach (var (key, value) in Fields) m.SetValue(key, value);
        return m;
    }

    /// <summary>Every field of <paramref name="record"/> as text (nested values in their STT form).</summary>
    public static Dictionary<string, string> FieldsOf(SafeDictionary record)
    {
        var fields = new Dictionary<string, string>(record.Datas.Count, StringComparer.Ordinal);
        foreach (var (key, value) in record.Datas)
            fields[key] = value switch
            {
                string s => s,
                SttMap { SourceText: { } sent } => sent, // a text that held "@" decodes as a map: keep it as sent
                SttMap map => STTSerializer.Serialize(map),
                _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "",
            };
        return fields;
    }
}

/// <summary>A file that is not a danmaku recording (or one of a newer version).</summary>
public sealed class RecordingFormatException(string message) : Exception(message);
