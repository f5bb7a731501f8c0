using Mivra.App.Danmaku.Settings;

namespace Mivra.App.Danmaku.Chain;

/// <summary>
/// The links a counted chat goes through before it flies, in this order: the block lists' plain entries on the text,
/// the nickname and the level; their expressions on the text and the nickname; the common filter; merging into an
/// identical danmaku on screen; the density limit. The first link that does not pass decides; a chat that passes
/// them all is shown, and every link then hears which item shows it.
/// </summary>
public sealed class DanmuFilterChain
{
    public DanmuFilterChain(Func<DanmuDisplaySettings> settings, IDanmuScreen screen)
    {
        Merge = new MergeLink(settings);
        Density = new DensityLink(settings, screen);
        Links =
        [
            BlockListLink.Content(),
            BlockListLink.UserName(),
            BlockListLink.Level(),
            BlockExpressionLink.Content(),
            BlockExpressionLink.UserName(),
            new CommonFilterLink(),
            Merge,
            Density,
        ];
    }

    public IReadOnlyList<IDanmuChatLink> Links { get; }

    public MergeLink Merge { get; }

    public DensityLink Density { get; }

    /// <summary>The verdict of the first link that does not pass, or Pass.</summary>
    public DanmuVerdict Run(DanmuChat chat)
    {
        var links = Links;
        for (int i = 0; i < links.Count; i++)
        {
            var verdict = links[i].Decide(chat);
            if (verdict != DanmuVerdict.Pass) return verdict;
        }
        return DanmuVerdict.Pass;
    }

    /// <summary>
    /// Whether the links that hide a chat for good (the block lists, their expressions and the common filter, the
    /// links before merging) block it; merging and the density limit are not asked.
    /// </summary>
    public bool Blocks(DanmuChat chat)
    {
        var links = Links;
        for (int i = 0; i < links.Count && !ReferenceEquals(links[i], Merge); i++)
            if (links[i].Decide(chat) == DanmuVerdict.Blocked) return true;
        return false;
    }

    /// <summary>A chat that passed went on screen as <paramref name="item"/>.</summary>
    public void Shown(DanmuChat chat, DanmuManageTextMeshPro item)
    {
        var links = Links;
        for (int i = 0; i < links.Count; i++) links[i].Shown(chat, item);
    }

    /// <summary>Leaving the room: nothing waits and nothing merges any more.</summary>
    public void Clear()
    {
        Merge.Clear();
        Density.Clear();
    }
}
