using Mivra.App.Danmaku.Settings;

namespace Mivra.App.Danmaku.Chain;

/// <summary>
/// Merging of identical danmaku (<see cref="DanmuDisplaySettings.Merge"/>, off by default): a stranger's chat whose
/// text, trimmed and case-folded (emote codes kept as written), equals that of a stranger's danmaku still on screen
/// whose first message arrived less than <see cref="DanmuDisplaySettings.MergeWindow"/> seconds ago does not fly
/// again: that danmaku counts it ("×N"). A window of 0 merges nothing. It comes after the block links, so the
/// statistics and the block lists see every message, and before the density limit: a merged chat takes no room.
/// </summary>
public sealed class MergeLink(Func<DanmuDisplaySettings> settings) : IDanmuChatLink
{
    private readonly Dictionary<string, DanmuManageTextMeshPro> _merging = new(StringComparer.Ordinal);

    /// <summary>Characters of a text that take part in its merge key: far more than a danmaku shows.</summary>
    public const int KeyChars = 512;

    /// <summary>Merge keys of danmaku on screen (tests and diagnostics).</summary>
    public int Count => _merging.Count;

    /// <summary>
    /// The text identical messages share: trimmed, case-folded without culture rules, of the first
    /// <see cref="KeyChars"/> characters only (texts that agree that far look the same on screen).
    /// </summary>
    public static string KeyOf(string? text)
    {
        var span = (text ?? "").AsSpan();
        if (span.Length > KeyChars) span = span[..KeyChars];
        return span.Trim().ToString().ToUpperInvariant();
    }

    /// <summary>Counts the chat into an identical danmaku on screen (Merged), or leaves it to fly with its key noted (Pass).</summary>
    public DanmuVerdict Decide(DanmuChat chat)
    {
        chat.MergeKey = null;
        var display = settings();
        if (!chat.WillShow || !display.Merge || display.MergeWindow <= 0f || chat.MustShow) return DanmuVerdict.Pass;
        var key = KeyOf(chat.Message.txt);
        if (key.Length == 0) return DanmuVerdict.Pass;
        chat.MergeKey = key;
        if (!_merging.TryGetValue(key, out var item)) return DanmuVerdict.Pass;
        if (item.IsHide || item.MergeKey != key) { _merging.Remove(key); return DanmuVerdict.Pass; }
        if (Mivra.Engine.Time.realtimeSinceStartup - item.FirstArrival >= display.MergeWindow)
        {
            _merging.Remove(key); // too old: the new one flies and takes the key over
            return DanmuVerdict.Pass;
        }
        item.AddMergedCopy();
        return DanmuVerdict.Merged;
    }

    /// <summary>A stranger's danmaku went on screen: identical chats may merge into it.</summary>
    public void Shown(DanmuChat chat, DanmuManageTextMeshPro item)
    {
        if (chat.MergeKey is not { } key || item.IsHide) return;
        item.MergeKey = key;
        item.FirstArrival = Mivra.Engine.Time.realtimeSinceStartup;
        _merging[key] = item;
    }

    /// <summary>An item left the screen: nothing merges into it any more.</summary>
    public void Forget(DanmuManageTextMeshPro item)
    {
        if (item.MergeKey is { } key && _merging.TryGetValue(key, out var current) && ReferenceEquals(current, item)) _merging.Remove(key);
        item.MergeKey = null;
    }

    public void Clear() => _merging.Clear();
}
