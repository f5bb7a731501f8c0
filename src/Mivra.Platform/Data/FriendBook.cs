using System.Globalization;

namespace Mivra.Platform.Data;

/// <summary>One entry of the message service's user records: an id, a nickname and the alias the owner gave.</summary>
public sealed record MessageUser(string Id, string NickName, string RemarkName);

/// <summary>
/// Who is whose friend on the message service. Every seeded account is friends with the accounts after it in the
/// list (the last one with none) and with two viewers whose nicknames the danmaku generator uses, so a signed-in
/// user sees friends' danmaku in every room.
/// </summary>
public sealed class FriendBook
{
    /// <summary>Nicknames the stand-in's chat traffic uses.</summary>
    private static readonly string[] ChatViewers = ["小鱼儿", "夜猫子", "路过的风", "山海", "Nova", "mochi"];

    private readonly Dictionary<string, MessageUser> _users = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> _friends = new(StringComparer.Ordinal);

    public FriendBook(PlatformData data)
    {
        for (int i = 0; i < ChatViewers.Length; i++)
        {
            var id = "mv_chat_" + i.ToString(CultureInfo.InvariantCulture);
            _users[id] = new MessageUser(id, ChatViewers[i], "弹幕好友" + (i + 1).ToString(CultureInfo.InvariantCulture));
        }
        var accounts = data.Accounts;
        foreach (var account in accounts)
            _users[WebAccounts.MessageId(account.Uid)] = new MessageUser(WebAccounts.MessageId(account.Uid), account.NickName, "");
        for (int i = 0; i < accounts.Count; i++)
        {
            var friends = new List<string>();
            if (i < accounts.Count - 1)
            {
                for (int j = i + 1; j < accounts.Count; j++) friends.Add(WebAccounts.MessageId(accounts[j].Uid));
                friends.Add("mv_chat_" + ((2 * i) % ChatViewers.Length).ToString(CultureInfo.InvariantCulture));
                friends.Add("mv_chat_" + ((2 * i + 1) % ChatViewers.Length).ToString(CultureInfo.InvariantCulture));
            }
            _friends[WebAccounts.MessageId(accounts[i].Uid)] = friends;
        }
    }

    /// <summary>The message ids of a user's friends, in a fixed order; empty for an unknown id.</summary>
    public IReadOnlyList<string> FriendsOf(string messageId) => _friends.GetValueOrDefault(messageId) ?? [];

    public MessageUser? User(string id) => _users.GetValueOrDefault(id);
}
