using Mivra.App.Danmaku.Settings;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

/// <summary>
/// Merging of identical danmaku (<see cref="DanmuDisplaySettings.Merge"/>, off by default): a stranger's message whose
/// text, trimmed and case-folded (emote codes kept as written), equals that of a stranger's danmaku still on screen
/// whose first message arrived less than <see cref="DanmuDisplaySettings.MergeWindow"/> seconds ago does not fly again: that
/// danmaku counts it ("×N"). A window of 0 merges nothing. Merging comes after counting and filtering, so the
/// statistics and the block lists see every message; a merged message takes no room, so the density limit does not
/// hold it.
/// </summary>
public sealed partial class DanmuPaiBanTextMeshPro
{
    private readonly Dictionary<string, DanmuManageTextMeshPro> _merging = new(StringComparer.Ordinal);

    /// <summary>Characters of a text that take part in its merge key: far more than a danmaku shows.</summary>
    public const int MergeKeyChars = 512;

    /// <summary>
    /// The text identical messages share: trimmed, case-folded without culture rules, of the first
    /// <see cref="MergeKeyChars"/> characters only (texts that agree that far look the same on screen).
    /// </summary>
    public static string MergeKeyOf(string? text)
    {
        var span = (text ?? "").AsSpan();
        if (span.Length > MergeKeyChars) span = span[..MergeKeyChars];
        return span.Trim().ToString().ToUpperInvariant();
    }

    /// <summary>Counts <paramref name="message"/> into an identical danmaku on screen; false when it must fly itself.</summary>
    private bool TryMerge(ChatMessage message, bool mustShow, out string? key)
    {
        key = null;
        if (!Display.Merge || mustShow || Display.MergeWindow <= 0f) return false;
        key = MergeKeyOf(message.txt);
        if (key.Length == 0) { key = null; return false; }
        if (!_merging.TryGetValue(key, out var item)) return false;
        if (item.IsHide || item.MergeKey != key) { _merging.Remove(key); return false; }
        if (Mivra.Engine.Time.realtimeSinceStartup - item.FirstArrival >= Display.MergeWindow)
        {
            _merging.Remove(key); // too old: the new one flies and takes the key over
            return false;
        }
        item.AddMergedCopy();
        return true;
    }

    private DanmuManageTextMeshPro? _lastShown;

    /// <summary>Shows a stranger's or own message; a stranger's that went on screen takes <paramref name="key"/> for merging.</summary>
    private void ShowMergeable(ChatMessage message, bool self, string? key)
    {
        _lastShown = null;
        if (!Show(message, self)) return;
        if (!self && !IsFriend(message.nn)) PacedStart(_lastShown);
        if (key != null && _lastShown is { IsHide: false } item) RegisterMerge(key, item);
    }

    /// <summary>A stranger's danmaku went on screen: identical messages may merge into it.</summary>
    private void RegisterMerge(string key, DanmuManageTextMeshPro item)
    {
        item.MergeKey = key;
        item.FirstArrival = Mivra.Engine.Time.realtimeSinceStartup;
        _merging[key] = item;
    }

    /// <summary>An item left the screen: nothing merges into it any more.</summary>
    internal void ForgetMerge(DanmuManageTextMeshPro item)
    {
        if (item.MergeKey is { } key && _merging.TryGetValue(key, out var current) && ReferenceEquals(current, item)) _merging.Remove(key);
        item.MergeKey = null;
    }

    /// <summary>Merge counts on screen by key (tests and diagnostics).</summary>
    public int MergingCount => _merging.Count;
}
