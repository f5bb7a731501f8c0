using System.Collections;
using System.Globalization;
using Mivra.Engine;

namespace Mivra.App.Sending;

public sealed partial class Sender
{
    /// <summary>Longest wait for the cool-down display to end between two repeats: 30 checks of 0.1 s.</summary>
    private const int RepeatTriggerChecks = 30;

    private float _startCdTime;

    /// <summary>Start of the current cool-down display (real time since start); 0 means not started.</summary>
    public float startCdTime => _startCdTime;

    /// <summary>Sends one chat (dropped while there is no connection, or by the connection while it is not connected).</summary>
    public void Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        SendChat(text);
        SendingAnalytics.Record("SendDM", ("userid", userid), ("ctn", DanMuInputField?.text ?? ""));
    }

    /// <summary>Sends <paramref name="text"/> followed by 1, 2, … <paramref name="times"/>, each after the cool-down.</summary>
    public void Send(string text, int times)
    {
        ArgumentNullException.ThrowIfNull(text);
        StartCoroutine(Repeat(text, times));
        SendingAnalytics.Record("SendDM", ("userid", userid), ("ctn", DanMuInputField?.text ?? ""), ("times", times));
    }

    private void SendChat(string content) => cc?.SendMsg(new ChatMessage(content, devid, userid));

    private IEnumerator Repeat(string text, int times)
    {
        for (int i = 1; i <= times; i++)
        {
            SendChat(text + i.ToString(CultureInfo.InvariantCulture));
            int cd = cdTime;
            yield return new WaitForSeconds(cd > 0 ? cd : 1);
            for (int n = 0; n < RepeatTriggerChecks && SendDanmuCDTrigger; n++) yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Each frame while a cool-down runs: the mask over the send button counts the seconds down.</summary>
    private void CoolDownStep()
    {
        if (!SendDanmuCDTrigger) return;
        int cd = cdTime;
        var mask = DmSendBtnCDMask;
        if (_startCdTime == 0)
        {
            _startCdTime = Time.realtimeSinceStartup;
            if (_startCdTime == 0) _startCdTime = float.Epsilon; // 0 means "not started"
            if (mask.IsAlive()) mask!.SetActive(true);
            SetCdText(mask, cd);
            return;
        }
        int remaining = cd - (int)(Time.realtimeSinceStartup - _startCdTime);
        if (remaining >= cd) return;
        if (remaining <= 0)
        {
            if (mask.IsAlive()) mask!.SetActive(false);
            SendDanmuCDTrigger = false;
            _startCdTime = 0;
        }
        else
        {
            SetCdText(mask, remaining);
        }
    }

    private static void SetCdText(GameObject? mask, int seconds)
    {
        if (!mask.IsAlive()) return;
        var label = mask!.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
