using System.Globalization;
using System.Numerics;
using Mivra.App.Shell;
using Mivra.App.Ui;
using Mivra.Engine;
using Mivra.SDK.Recording;

namespace Mivra.App.Recording;

/// <summary>
/// One recording in the folder: where it is, how large and when it was last written, and how large the video of
/// the same name beside it is (null without one).
/// </summary>
public sealed record RecordingFile(string Path, string Name, long Bytes, DateTime Modified, long? VideoBytes = null)
{
    /// <summary>
    /// "room5-20261223-183000 · 1.2 MB · 12-23 18:40"; with its video beside it "room5-20261223-183000 · 含画面 ·
    /// 36 MB · 12-23 18:40" (the size of both, the mark next to the name, where a narrow row still shows it).
    /// </summary>
    public string Caption
    {
        get
        {
            var name = Name.EndsWith(RecordingFormat.Extension, StringComparison.Ordinal) ? Name[..^RecordingFormat.Extension.Length] : Name;
            return name + (VideoBytes != null ? "  ·  含画面" : "") + "  ·  " + SizeText(Bytes + (VideoBytes ?? 0)) +
                   "  ·  " + Modified.ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);
        }
    }

    public static string SizeText(long bytes) => bytes switch
    {
        < 1024 => bytes.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (bytes / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
    };

    /// <summary>
    /// The recordings in <paramref name="folder"/>, newest first (a missing folder has none). Only the names and
    /// sizes are read, so a folder of large recordings lists at once. Throws IOException when the folder cannot be
    /// read.
    /// </summary>
    public static List<RecordingFile> List(string folder)
    {
        var dir = new DirectoryInfo(folder);
        if (!dir.Exists) return [];
        return dir.EnumerateFiles("*" + RecordingFormat.Extension)
            .Select(f => new RecordingFile(f.FullName, f.Name, f.Length, f.LastWriteTime, VideoSize(f.FullName)))
            .OrderByDescending(f => f.Modified).ThenBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
    }

    private static long? VideoSize(string recording)
    {
        var video = new FileInfo(RecordingNames.VideoBeside(recording));
        return video.Exists ? video.Length : null;
    }
}

/// <summary>
/// The drawer's recordings list: every recording in the data folder's "recordings/", newest first, read afresh each
/// time the list opens; a tap replays one. An empty folder says how recordings are made, a folder that cannot be
/// read says why.
/// </summary>
public sealed class RecordingsList : Component
{
    public const string EmptyText = "还没有弹幕录制：观看直播时点 “● 录制”";
    public const string UnreadableNotice = "无法读取录制文件夹：";
    public const float RowHeight = 72, RowGap = 8;

    /// <summary>Where the rows go (the scroll view's content).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>Shown when there is nothing to list.</summary>
    public Text? EmptyLabel { get; set; }

    /// <summary>A row was tapped: replay this recording.</summary>
    public Action<string>? Picked { get; set; }

    /// <summary>The folder listed; the data folder's recordings folder unless set.</summary>
    public Func<string> Folder { get; set; } = () => RoomRecorder.Folder;

    public IReadOnlyList<RecordingFile> Files { get; private set; } = [];

    private readonly List<GameObject> _rows = [];

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        foreach (var row in _rows) Destroy(row);
        _rows.Clear();
        string? problem = null;
        try { Files = RecordingFile.List(Folder()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Files = [];
            problem = e.Message;
            Log.Error($"recordings list: {e.Message}");
            Toasts.Show(UnreadableNotice + e.Message, 3);
        }
        if (EmptyLabel != null)
        {
            EmptyLabel.text = problem != null ? UnreadableNotice + problem : EmptyText;
            EmptyLabel.gameObject.SetActive(Files.Count == 0);
        }
        if (Content == null) return;
        for (int i = 0; i < Files.Count; i++) _rows.Add(Row(Content, Files[i], i));
        Content.sizeDelta = new Vector2(Content.sizeDelta.X, Files.Count * (RowHeight + RowGap) + RowGap);
    }

    private GameObject Row(RectTransform parent, RecordingFile file, int index)
    {
        var go = new GameObject("Recording" + index.ToString(CultureInfo.InvariantCulture), parent);
        var t = go.transform;
        t.anchorMin = new Vector2(0, 1);
        t.anchorMax = new Vector2(1, 1);
        t.pivot = new Vector2(0.5f, 1);
        t.sizeDelta = new Vector2(-24, RowHeight);
        t.anchoredPosition = new Vector2(0, -(RowGap + index * (RowHeight + RowGap)));
        go.AddComponent<Image>().color = Color.white;
        var label = Widgets.Line(t, "▶  " + file.Caption, 22, Ink, TextAnchor.MiddleLeft);
        label.transform.offsetMin = new Vector2(20, 0);
        label.transform.offsetMax = new Vector2(-20, 0);
        go.AddComponent<Button>().onClick.AddListener(() => Picked?.Invoke(file.Path));
        return go;
    }
}
