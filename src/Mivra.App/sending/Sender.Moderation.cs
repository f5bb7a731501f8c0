using Mivra.App.Filters;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;
using DanmuChat = Mivra.SDK.Messages.ChatMessage;

namespace Mivra.App.Sending;

public sealed partial class Sender
{
    private volatile DanmuChat? _lastJubaoTargetMsg;

    /// <summary>Target of the last report or mute; the report result refers to it.</summary>
    public DanmuChat? lastJubaoTargetMsg => _lastJubaoTargetMsg;

    /// <summary>Reports <paramref name="msg"/> over this sender's connection.</summary>
    public void DanmuJuBao(DanmuChat msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var client = cc;
        if (client is not { IsConnected: true })
        {
            TipsManage.ShowTipsMsgStatic(SenderTexts.ReportNotConnected, 4);
            return;
        }
        _lastJubaoTargetMsg = msg;
        client.SendMsg(new Chatmsgrep(userid, msg.rid, msg.cid));
        SendingAnalytics.Record("JuBaoDM", ("SenderUid", userid), ("targetUid", msg.uid));
    }

    /// <summary>Mutes the author of <paramref name="msg"/> in the room for <paramref name="seconds"/>.</summary>
    public void BlackUser(DanmuChat msg, int seconds)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var client = cc;
        if (client is not { IsConnected: true })
        {
            TipsManage.ShowTipsMsgStatic(SenderTexts.MuteNotConnected, 4);
            return;
        }
        _lastJubaoTargetMsg = msg;
        Volatile.Write(ref _muteTarget, msg.uid);
        client.SendMsg(new NewBlackReq(msg.uid, userid, msg.rid, seconds));
    }

    /// <summary>The user this sender last asked to mute; 0 once its refusal was shown.</summary>
    private int _muteTarget;

    /// <summary>
    /// On the receive thread: a "newblackres" refusing this sender's own mute (the server tells the sender alone; a
    /// mute that was done is told to the room's readers, whose notice and chat line say so) is said in an error toast
    /// over every panel, with the server's code.
    /// </summary>
    private void OnMuteResult(BaseMessage record)
    {
        int target = Volatile.Read(ref _muteTarget);
        int ret = record.GetValue("ret", 0);
        if (ret == 0 || target == 0 || record.GetValue("did", 0) != target) return;
        Volatile.Write(ref _muteTarget, 0);
        string text = SenderTexts.MuteRefused + record.GetValue("dnic", "") + "（" + ret.ToString(System.Globalization.CultureInfo.InvariantCulture) + "）";
        OnMainFixed(() => Toasts.ShowError(text, SenderTexts.ReportResultSeconds));
    }

    /// <summary>
    /// On the receive thread: the notice for the remembered target, shown (and the block list changed) on the main
    /// thread. It stands as the app's other notices do, in a toast above every panel (the detail panel it came from
    /// stays open under it) for <see cref="SenderTexts.ReportResultSeconds"/>; a refused report in the error style.
    /// </summary>
    private void OnReportResult(ChatmsgrepRet result)
    {
        var target = _lastJubaoTargetMsg;
        if (target is null) return; // this sender reported nothing
        string nick = target.nn;
        if (result.state == 1)
        {
            // A toast shows its text literally: the nickname needs no escaping.
            OnMainFixed(() => Toasts.Show(SenderTexts.Reported + nick, SenderTexts.ReportResultSeconds));
        }
        else if (target.level != 0)
        {
            OnMainFixed(() => Toasts.ShowError(SenderTexts.ReportFailed, SenderTexts.ReportResultSeconds));
        }
        else
        {
            OnMainFixed(() =>
            {
                FilterLists.AddFilterUser(nick);
                Toasts.ShowError(SenderTexts.ReportLevelZero, SenderTexts.ReportResultSeconds);
            });
        }
    }
}
