using System.Collections;
using Mivra.App.Accounts;
using Mivra.Engine;
using Mivra.SDK.Messages;

namespace Mivra.App.Sending;

/// <summary>
/// What the senders manager needs of one account's sender connection: the shared send controls and the account
/// handed in, the user id it learns at login, and the actions it fans out. The sender component on the sender
/// template implements it.
/// </summary>
public interface ISender
{
    GameObject? ConnectingMask { get; set; }
    GameObject? DmSendBtnCDMask { get; set; }
    GameObject? NeedSendDanmuDialog { get; set; }
    InputField? DanMuInputField { get; set; }
    UserLoginInfo? LoginInfo { get; set; }

    /// <summary>The current room id in decimal.</summary>
    string roomid { get; set; }

    /// <summary>The account's user id, read from its cookies when the login request is built; 0 before.</summary>
    int useridInt { get; }

    /// <summary>
    /// The user id the server's login answer named; 0 until one arrived. Only this makes a danmaku the user's own,
    /// so a sender that never got in (or has not yet) claims nobody.
    /// </summary>
    int SelfUid => useridInt;

    /// <summary>The connect step (server lookup, connection, login), run as a routine on the main thread.</summary>
    IEnumerator Connect(string roomid);

    void Send(string text);
    void Send(string text, int times);
    void DanmuJuBao(ChatMessage msg);
    void BlackUser(ChatMessage msg, int seconds);
}
