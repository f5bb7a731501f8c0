using Mivra.App.Accounts;
using Mivra.App.Danmaku.Statistics;
using Mivra.App.Filters;
using Mivra.Engine;

namespace Mivra.App.Danmaku;

/// <summary>Reads aloud; the speech component provides it on platforms that have speech.</summary>
public interface IDanmuSpeech
{
    bool IsReady { get; }
    bool IsBusy { get; }
    void Speaking(string text);
}

/// <summary>
/// What the layout asks of other components, as the scene set-up connects them. Each link defaults to the
/// component's shared instance and answers "no" or does nothing while that component is absent.
/// </summary>
public sealed partial class DanmuPaiBanTextMeshPro
{
    public const string SoundsSwitchKey = "SoundsOnOff";

    /// <summary>
    /// Where the chats come from: the reader session the scene set-up hands it, a replay while one plays, or a
    /// tool's queue. With none the layout takes nothing.
    /// </summary>
    public IChatMessageSource? Source { get; set; }

    /// <summary>Whether a user id is one of the user's own signed-in accounts.</summary>
    public Func<int, bool> IsSelfLink { get; set; } = static _ => false;

    /// <summary>Whether a nickname belongs to a friend of a stored account.</summary>
    public Func<string, bool> IsFriendLink { get; set; } = static nickName =>
        UsersManage.Instance is { } users && users.IsAlive() && users.IsFriend(nickName);

    /// <summary>Counts a message for the statistics (user id, level), before any filter.</summary>
    public Action<int, long> CountLink { get; set; } = static (uid, level) =>
    {
        if (DanMuStatistics.Instance is { } s && s.IsAlive()) s.UpdateStatistics(uid, level);
    };

    /// <summary>Whether reading aloud is switched on.</summary>
    public Func<bool> SoundsOnLink { get; set; } = static () => PlayerPrefs.GetInt(SoundsSwitchKey, 0) == 1;

    /// <summary>The speech component, when one exists.</summary>
    public IDanmuSpeech? Speech { get; set; }

    private void CountMessage(int uid, long level) => CountLink(uid, level);

    private bool IsSelf(int uid) => IsSelfLink(uid);

    private bool IsFriend(string nickName) => nickName.Length != 0 && IsFriendLink(nickName);

    private bool SoundsOn() => Speech != null && SoundsOnLink();

    private void SpeakIfIdle(string text)
    {
        var speech = Speech;
        if (speech == null || !speech.IsReady || speech.IsBusy) return;
        try
        {
            speech.Speaking(EmoteCodes.ToSprites(text)); // as shown: the speech passes over the pictures
        }
        catch (Exception e)
        {
            Log.Exception("reading a danmaku aloud", e);
        }
    }
}
