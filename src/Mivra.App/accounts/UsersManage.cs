using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Mivra.Engine;

namespace Mivra.App.Accounts;

/// <summary>
/// The user's signed-in platform accounts, kept as JSON under "UserLoginInfos" in the (owner-only) preference store
/// and written through at every change. It answers which accounts exist, which is the first enabled one, and whether
/// a nickname is a friend of any account. Main thread only. Cookies never reach the log.
/// </summary>
public sealed partial class UsersManage : Component
{
    public const string PreferenceKey = "UserLoginInfos";

    /// <summary>Where an unreadable stored value is kept (in the same owner-only store) so it is not lost.</summary>
    public const string UnreadableKeyPrefix = PreferenceKey + ".unreadable";

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Nicknames stay readable in the file; markup-sensitive characters are still escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private bool _initialised;

    public static UsersManage? Instance { get; private set; }

    /// <summary>The container of the account slots of the login panel, in slot order (set by the scene).</summary>
    public RectTransform? UI { get; set; }

    /// <summary>The loaded accounts.</summary>
    public UserLoginInfos Infos { get; private set; } = new();

    /// <summary>Why the stored accounts could not be read (the store then started empty), or null. Holds no cookie.</summary>
    public string? LoadProblem { get; private set; }

    protected override void Awake()
    {
        initial();
        Instance = this;
    }

    // The slots are wired by the scene after the component is created, so they are filled when it starts.
    protected override void Start() => ShowInSlots();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Loads the stored accounts once per run; missing or empty means none.</summary>
    public void initial()
    {
        if (_initialised) return;
        _initialised = true;
        var raw = PlayerPrefs.GetString(PreferenceKey, "");
        Infos = string.IsNullOrWhiteSpace(raw) ? new UserLoginInfos() : Read(raw) ?? new UserLoginInfos();
        foreach (var info in Infos.Infos) info.CookieDict = cookieStrToDict(info.AllCookie);
    }

    private UserLoginInfos? Read(string raw)
    {
        string why;
        try
        {
            var loaded = JsonSerializer.Deserialize<UserLoginInfos>(raw, Json);
            if (loaded == null) return null; // "null": nothing stored
            loaded.Infos ??= new();
            loaded.Infos.RemoveAll(i => i is null);
            foreach (var info in loaded.Infos)
            {
                info.NickName ??= "";
                info.AllCookie ??= "";
                info.Friends ??= new();
                info.Friends.RemoveAll(f => f is null);
            }
            return loaded;
        }
        catch (JsonException e)
        {
            // Only the position: the reader's own message may quote the stored text, which holds cookies.
            why = string.Create(CultureInfo.InvariantCulture, $"not valid account JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}");
        }
        catch (NotSupportedException)
        {
            why = "not in the account format";
        }
        KeepAside(raw, why);
        return null;
    }

    private void KeepAside(string raw, string why)
    {
        var key = UnreadableKeyPrefix;
        for (int n = 2; PlayerPrefs.HasKey(key); n++) key = UnreadableKeyPrefix + "." + n.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(key, raw);
        PlayerPrefs.DeleteKey(PreferenceKey);
        PlayerPrefs.Save();
        LoadProblem = $"The stored accounts could not be read ({why}); they were kept under \"{key}\" and the app starts with no accounts.";
        Log.Error(LoadProblem);
    }

    private void ShowInSlots()
    {
        if (UI == null) return;
        // Accounts beyond the number of slots stay in the list but are not shown.
        for (int i = 0; i < Infos.Infos.Count && i < UI.childCount; i++)
        {
            var slot = UI.GetChild(i).gameObject.GetComponent<IUserLoginSlot>();
            slot?.Initial(Infos.Infos[i]);
        }
    }

    /// <summary>
    /// A captured login ("loginedCookie" + cookies), saved at once. An account already stored with the same user id
    /// (the "uid" cookie) is the same account signed in again: its cookies and nickname are replaced in place and it
    /// keeps its place, switch and friends, so one account never becomes two that each send every danmaku.
    /// Otherwise a new enabled account is appended. Null when the cookies carry no nickname.
    /// </summary>
    public UserLoginInfo? SaveUser(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        initial();
        var dict = cookieStrToDict(message);
        if (!dict.TryGetValue("nickname", out var nick) || nick.Length == 0) return null;
        var info = SameAccount(dict);
        if (info != null)
        {
            info.NickName = nick;
            info.AllCookie = CookiesOf(message);
            info.CookieDict = dict;
        }
        else
        {
            info = new UserLoginInfo { Enable = true, NickName = nick, AllCookie = CookiesOf(message), CookieDict = dict };
            Infos.Infos.Add(info);
        }
        Save();
        return info;
    }

    /// <summary>The stored account with the user id of <paramref name="cookies"/>, or null (also when they name none).</summary>
    private UserLoginInfo? SameAccount(Dictionary<string, string> cookies)
    {
        if (!cookies.TryGetValue("uid", out var uid) || uid.Length == 0) return null;
        return Infos.Infos.FirstOrDefault(i => i.CookieDict.TryGetValue("uid", out var other) && string.Equals(other, uid, StringComparison.Ordinal));
    }

    /// <summary>A renewed login: replaces the cookies of the first account with the same nickname; saves whenever a nickname was present.</summary>
    public void UpdateUser(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        initial();
        var dict = cookieStrToDict(message);
        if (!dict.TryGetValue("nickname", out var nick) || nick.Length == 0) return;
        var info = Infos.Infos.FirstOrDefault(i => string.Equals(i.NickName, nick, StringComparison.Ordinal));
        if (info != null)
        {
            info.AllCookie = CookiesOf(message);
            info.CookieDict = dict;
        }
        Save();
    }

    /// <summary>Removes the last account with this nickname and saves; nothing happens when there is none.</summary>
    public void DelUser(string nickName)
    {
        initial();
        int index = Infos.Infos.FindLastIndex(i => string.Equals(i.NickName, nickName, StringComparison.Ordinal));
        if (index < 0) return;
        Infos.Infos.RemoveAt(index);
        Save();
    }

    /// <summary>Writes the whole list under "UserLoginInfos" now.</summary>
    public void Save()
    {
        PlayerPrefs.SetString(PreferenceKey, Serialize(Infos));
        PlayerPrefs.Save();
    }

    public static string Serialize(UserLoginInfos infos) => JsonSerializer.Serialize(infos, Json);

    /// <summary>The first account, in list order, that is enabled; null when none is.</summary>
    public UserLoginInfo? GetFirstEnableUser()
    {
        initial();
        return Infos.Infos.FirstOrDefault(i => i.Enable);
    }

    /// <summary>Whether any stored account, enabled or not, lists a friend with exactly this nickname.</summary>
    public bool IsFriend(string? nickName)
    {
        if (string.IsNullOrEmpty(nickName)) return false;
        foreach (var info in Infos.Infos)
        {
            foreach (var friend in info.Friends)
            {
                if (string.Equals(friend.nickname, nickName, StringComparison.Ordinal)) return true;
            }
        }
        return false;
    }

    /// <summary>Runs the first slot's log-in-then-send flow; finishes at once when there is no slot.</summary>
    public IEnumerator LoginBeforeSendDanmu()
    {
        var slot = UI != null && UI.childCount > 0 ? UI.GetChild(0).gameObject.GetComponent<IUserLoginSlot>() : null;
        if (slot == null) yield break;
        yield return slot.LoginBeforeSendDanmu();
    }
}
