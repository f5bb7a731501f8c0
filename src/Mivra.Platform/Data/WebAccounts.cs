using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Mivra.Platform.Data;

/// <summary>
/// What the web hosts change while the stand-in runs: the signed-in web sessions (one "acf_auth" value per login),
/// each account's follow list, and the message service's keys. Seeded from <see cref="PlatformData"/> and kept in
/// memory only, so every run starts from the same content. Safe for every request thread.
/// </summary>
public sealed class WebAccounts
{
    private readonly PlatformData _data;
    private readonly byte[] _secret = RandomNumberGenerator.GetBytes(32);
    private readonly ConcurrentDictionary<string, Session> _sessions = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, FollowList> _follows = new();

    public WebAccounts(PlatformData data)
    {
        _data = data;
        foreach (var account in data.Accounts) _follows[account.Uid] = new FollowList(account.FollowRoomIds);
    }

    /// <summary>How many follow actions (add or cancel) changed a list; tests read it.</summary>
    public int FollowChanges => Volatile.Read(ref _followChanges);
    private int _followChanges;

    /// <summary>Signs an account in: a new session whose key is the "acf_auth" cookie value.</summary>
    public string OpenSession(Account account)
    {
        var auth = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        _sessions[auth] = new Session(account.Uid);
        return auth;
    }

    /// <summary>The account of a fresh session named by the cookies' "acf_uid" and "acf_auth"; null when unknown, stale or mismatched.</summary>
    public Account? FreshAccount(IReadOnlyDictionary<string, string> cookies)
    {
        if (!cookies.TryGetValue("acf_auth", out var auth) || !_sessions.TryGetValue(auth, out var session) || session.Stale) return null;
        if (!cookies.TryGetValue("acf_uid", out var uidText) || uidText != session.Uid.ToString(CultureInfo.InvariantCulture)) return null;
        return _data.Account(session.Uid);
    }

    /// <summary>
    /// The account whose long-lived cookies ("acf_uid", "acf_stk", "acf_ltkid") the request carries, whatever state its
    /// session is in: the member page renews a stale login with them.
    /// </summary>
    public Account? LongLivedAccount(IReadOnlyDictionary<string, string> cookies)
    {
        if (!cookies.TryGetValue("acf_uid", out var uidText)
            || !int.TryParse(uidText, NumberStyles.None, CultureInfo.InvariantCulture, out var uid)
            || _data.Account(uid) is not { } account) return null;
        return cookies.TryGetValue("acf_stk", out var stk) && FixedTimeEquals(stk, account.Stk)
               && cookies.TryGetValue("acf_ltkid", out var ltkid) && FixedTimeEquals(ltkid, account.Ltkid)
            ? account
            : null;
    }

    /// <summary>Ends one session (renewal replaces it).</summary>
    public void CloseSession(string auth) => _sessions.TryRemove(auth, out _);

    /// <summary>Makes every session of the account stale, as the platform does when a login ages: its cookies stop working until renewed.</summary>
    public int MarkSessionsStale(string userName)
    {
        var account = _data.AccountByUserName(userName) ?? throw new ArgumentException($"no account \"{userName}\"", nameof(userName));
        int count = 0;
        foreach (var session in _sessions.Values)
        {
            if (session.Uid != account.Uid) continue;
            session.Stale = true;
            count++;
        }
        return count;
    }

    /// <summary>The rooms the account follows, in the order they were followed.</summary>
    public IReadOnlyList<int> Follows(int uid) => _follows.TryGetValue(uid, out var list) ? list.Snapshot() : [];

    /// <summary>Adds a follow; false when it was already there.</summary>
    public bool Follow(int uid, int roomId) => Change(uid, list => list.Add(roomId));

    /// <summary>Removes a follow; false when there was none.</summary>
    public bool Unfollow(int uid, int roomId) => Change(uid, list => list.Remove(roomId));

    private bool Change(int uid, Func<FollowList, bool> change)
    {
        var list = _follows.GetOrAdd(uid, _ => new FollowList([]));
        if (!change(list)) return false;
        Interlocked.Increment(ref _followChanges);
        return true;
    }

    /// <summary>The message service's user id of an account.</summary>
    public static string MessageId(int uid) => "mv_" + uid.ToString(CultureInfo.InvariantCulture);

    /// <summary>The message page's API cookie value for a message user id ("msg_auth").</summary>
    public string MessageAuth(string messageId) => Sign("msg-auth:" + messageId);

    /// <summary>The signature the friend-list API wants in its address ("usersig").</summary>
    public string UserSig(string messageId) => Sign("usersig:" + messageId);

    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    private string Sign(string what) => Convert.ToHexStringLower(HMACSHA256.HashData(_secret, Encoding.UTF8.GetBytes(what)));

    private sealed class Session(int uid)
    {
        public int Uid { get; } = uid;
        public volatile bool Stale;
    }

    private sealed class FollowList(IEnumerable<int> seeded)
    {
        private readonly List<int> _rooms = seeded.Distinct().ToList();

        public IReadOnlyList<int> Snapshot()
        {
            lock (_rooms) return _rooms.ToArray();
        }

        public bool Add(int roomId)
        {
            lock (_rooms)
            {
                if (_rooms.Contains(roomId)) return false;
                _rooms.Add(roomId);
                return true;
            }
        }

        public bool Remove(int roomId)
        {
            lock (_rooms) return _rooms.Remove(roomId);
        }
    }
}
