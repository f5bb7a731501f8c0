using Mivra.App.Filters;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku.Chain;

/// <summary>
/// A block list's plain entries on one field of the chat: the text, the nickname, or the level written in decimal.
/// The user's own chats always pass.
/// </summary>
public sealed class BlockListLink(KeywordTypeEnum list, Func<ChatMessage, string> field) : IDanmuChatLink
{
    public static BlockListLink Content() => new(KeywordTypeEnum.BanDMCtn, m => m.txt);
    public static BlockListLink UserName() => new(KeywordTypeEnum.BanUserName, m => m.nn);
    public static BlockListLink Level() => new(KeywordTypeEnum.BanLvl, m => LevelText(m.level));

    public KeywordTypeEnum List => list;

    public DanmuVerdict Decide(DanmuChat chat) =>
        chat.Self || FilterLists.PassesWords(list, field(chat.Message)) ? DanmuVerdict.Pass : DanmuVerdict.Blocked;

    private static readonly string[] SmallLevels = Enumerable.Range(0, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The level in decimal, without a new string for the usual levels.</summary>
    internal static string LevelText(long level) =>
        level >= 0 && level < SmallLevels.Length
            ? SmallLevels[level]
            : level.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// A block list's expression entries ("/…/") on the text or the nickname. Apart from the plain entries and after
/// them, so the cheap test rejects what it can before an expression costs anything.
/// </summary>
public sealed class BlockExpressionLink(KeywordTypeEnum list, Func<ChatMessage, string> field) : IDanmuChatLink
{
    public static BlockExpressionLink Content() => new(KeywordTypeEnum.BanDMCtn, m => m.txt);
    public static BlockExpressionLink UserName() => new(KeywordTypeEnum.BanUserName, m => m.nn);

    public DanmuVerdict Decide(DanmuChat chat) =>
        chat.Self || FilterLists.PassesExpressions(list, field(chat.Message)) ? DanmuVerdict.Pass : DanmuVerdict.Blocked;
}

/// <summary>The common filter's switches (reverse danmaku hidden). The user's own chats always pass.</summary>
public sealed class CommonFilterLink : IDanmuChatLink
{
    public DanmuVerdict Decide(DanmuChat chat) =>
        chat.Self || FilterCommonManage.IsVaild(chat.Message) ? DanmuVerdict.Pass : DanmuVerdict.Blocked;
}
