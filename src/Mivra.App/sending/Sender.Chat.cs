namespace Mivra.App.Sending;

public sealed partial class Sender
{
    private readonly SenderCoolDown _coolDown = new();

    /// <summary>Cool-down seconds from the last "chatres"; 0 until one arrives. Written by the receive thread.</summary>
    public int cdTime => _coolDown.CdTime;

    /// <summary>Set when a "chatres" arrives; cleared when the cool-down display ends.</summary>
    public bool SendDanmuCDTrigger => _coolDown.Trigger;

    /// <summary>Start of the current cool-down display (real time since start); 0 means not started.</summary>
    public float startCdTime => _coolDown.StartCdTime;

    /// <summary>Sends one chat (dropped while there is no connection, or by the connection while it is not connected).</summary>
    public void Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        SendChat(text);
        // The text sent: the manager has already emptied the shared input by now.
        SendingAnalytics.Record("SendDM", ("userid", userid), ("ctn", text));
    }

    /// <summary>Sends <paramref name="text"/> followed by 1, 2, … <paramref name="times"/>, each after the cool-down.</summary>
    public void Send(string text, int times)
    {
        ArgumentNullException.ThrowIfNull(text);
        StartCoroutine(_coolDown.Repeat(SendChat, text, times));
        SendingAnalytics.Record("SendDM", ("userid", userid), ("ctn", text), ("times", times));
    }

    /// <summary>Whether a repeated send of this sender is still going; a stopped sender's routine is over.</summary>
    public bool Repeating => isActiveAndEnabled && _coolDown.Repeating;

    private void SendChat(string content) => cc?.SendMsg(new ChatMessage(content, devid, userid));

    private void CoolDownStep() => _coolDown.Step(DmSendBtnCDMask);
}
