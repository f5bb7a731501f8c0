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
    /// <summary>The picture and sound recorded beside a recording: the room's stream copied into Matroska.</summary>
    public const string VideoExtension = ".mkv";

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

/// <summary>
/// What a recording's name stem is, and where its picture would be: "room5-….jsonl.gz" → "room5-…" and "room5-….mkv".
/// </summary>
public static class RecordingNames
{
    /// <summary>The path without <see cref="RecordingFormat.Extension"/> (or the whole path for another name).</summary>
    public static string Stem(string path) =>
        path.EndsWith(RecordingFormat.Extension, StringComparison.Ordinal) ? path[..^RecordingFormat.Extension.Length] : path;

    /// <summary>The video file recorded beside <paramref name="recording"/> by default.</summary>
    public static string VideoBeside(string recording) => Stem(recording) + RecordingFormat.VideoExtension;

    /// <summary>
    /// Where the recording's video is: the header's "video" name in the recording's folder (a bare file name only:
    /// a header never points outside its folder), else the same stem with ".mkv".
    /// </summary>
    public static string VideoOf(string recording, RecordingHeader header)
    {
        ArgumentNullException.ThrowIfNull(header);
        if (header.Video is { Length: > 0 } name && name == System.IO.Path.GetFileName(name) && name is not ("." or ".."))
            return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(recording)) ?? "", name);
        return VideoBeside(recording);
    }
}

/// <summary>The first line of a recording.</summary>
public sealed record RecordingHeader
{
    [JsonPropertyName("format")] public string Format { get; init; } = RecordingFormat.FormatName;
    [JsonPropertyName("version")] public int Version { get; init; } = RecordingFormat.Version;
    [JsonPropertyName("room")] public int Room { get; init; }
    /// <summary>When the recording started, UTC, ISO 8601.</summary>
    [JsonPropertyName("started")] public DateTime Started { get; init; }
    /// <summary>
    /// The file name of the room's picture and sound recorded with the danmaku (a Matroska file in the same folder),
    /// or null. Older recordings have no such field; a replay then looks for the same name stem with ".mkv".
    /// </summary>
    [JsonPropertyName("video")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Video { get; init; }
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
