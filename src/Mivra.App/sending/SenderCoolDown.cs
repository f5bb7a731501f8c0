using System.Collections;
using System.Globalization;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>
/// A sender's cool-down: the seconds from the last "chatres" (written by the receive thread), the countdown on the
/// mask over the send button (each frame on the main thread), and the pacing of a repeated send.
/// </summary>
internal sealed class SenderCoolDown
{
    /// <summary>Longest wait for the countdown to end between two repeats: 30 checks of 0.1 s.</summary>
    private const int RepeatTriggerChecks = 30;

    private int _cdTime;
    private int _trigger;

    /// <summary>Seconds of the last cool-down; 0 until one arrives.</summary>
    public int CdTime => Volatile.Read(ref _cdTime);

    /// <summary>Set when a "chatres" arrives; cleared when the countdown ends.</summary>
    public bool Trigger => Volatile.Read(ref _trigger) != 0;

    /// <summary>Start of the current countdown (real time since start); 0 means not started.</summary>
    public float StartCdTime => (float)_startCdTime;

    // Kept in double: after an hour, whole seconds counted from a float start come out a hair short
    // (1.0 reads as 0.9995), and the countdown would stand on each number a frame too long.
    private double _startCdTime;

    /// <summary>
    /// Enter in a send input while <paramref name="mask"/> covers its send button: true, and the user is told to
    /// wait, so the caller keeps the text instead of sending it to a server that would not say it.
    /// </summary>
    public static bool HoldsBackEnter(GameObject? mask)
    {
        if (mask == null || !mask.IsAlive() || !mask.activeInHierarchy) return false;
        Shell.TipsManage.ShowTipsMsgStatic(SenderTexts.CoolingDown, 1);
        return true;
    }

    /// <summary>Receive thread: a "chatres" with <paramref name="cd"/> seconds. The value before the flag.</summary>
    public void Arrived(int cd)
    {
        Volatile.Write(ref _cdTime, cd);
        Volatile.Write(ref _trigger, 1);
        FrameWake.Request(); // the frame that shows the cool-down comes now, not after an idle sleep
    }

    /// <summary>Each frame while a cool-down runs: shows the seconds left on <paramref name="mask"/> and hides it at 0.</summary>
    public void Step(GameObject? mask)
    {
        if (!Trigger) return;
        int cd = CdTime;
        if (cd <= 0)
        {
            // No wait is left (a chat the server refused for its text answers with 0): there is nothing to count,
            // so the mask never shows "0"; a countdown of this sender that was running ends.
            if (_startCdTime != 0 && mask.IsAlive()) mask!.SetActive(false);
            Volatile.Write(ref _trigger, 0);
            _startCdTime = 0;
            return;
        }
        if (_startCdTime == 0)
        {
            _startCdTime = Time.realtimeSinceStartupAsDouble;
            if (_startCdTime == 0) _startCdTime = double.Epsilon; // 0 means "not started"
            if (mask.IsAlive()) mask!.SetActive(true);
            SetText(mask, cd);
            return;
        }
        int remaining = cd - (int)(Time.realtimeSinceStartupAsDouble - _startCdTime);
        if (remaining >= cd) return;
        if (remaining <= 0)
        {
            if (mask.IsAlive()) mask!.SetActive(false);
            Volatile.Write(ref _trigger, 0);
            _startCdTime = 0;
        }
        else
        {
            SetText(mask, remaining);
        }
    }

    private int _repeats;

    /// <summary>Whether a repeated send is still going (quitting asks first then).</summary>
    public bool Repeating => _repeats > 0;

    /// <summary>Says <paramref name="text"/> followed by 1, 2, … <paramref name="times"/>, each after the cool-down.</summary>
    public IEnumerator Repeat(Action<string> say, string text, int times)
    {
        _repeats++;
        try
        {
            for (int i = 1; i <= times; i++)
            {
                say(text + i.ToString(CultureInfo.InvariantCulture));
                if (i == times) break; // the last one said: nothing is left to wait for
                int cd = CdTime;
                yield return new WaitForSeconds(cd > 0 ? cd : 1);
                for (int n = 0; n < RepeatTriggerChecks && Trigger; n++) yield return new WaitForSeconds(0.1f);
            }
        }
        finally { _repeats--; }
    }

    private static void SetText(GameObject? mask, int seconds)
    {
        if (!mask.IsAlive()) return;
        var label = mask!.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = seconds.ToString(CultureInfo.InvariantCulture);
    }
}
