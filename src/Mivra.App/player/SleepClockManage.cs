using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The sleep timer: after 30, 45 or 60 minutes the app quits (cleanly: the preferences are saved on the way out).
/// The remaining time shows as a minute hand that ends a full turn at the deadline, pulsing in colour meanwhile.
/// </summary>
public sealed class SleepClockManage : Component
{
    public const string OffTip = "自动休眠已关闭";
    public const string OnTip = "{0}分钟后自动休眠";

    /// <summary>The choices of the control, in order.</summary>
    public static readonly string[] ChoiceLabels = ["不休眠", "30分钟", "45分钟", "60分钟"];

    public Image? FenZhen { get; set; }
    public Color FenZhenColor { get; set; } = new(1f, 0.42f, 0.1f);

    /// <summary>What ends the app at the deadline; tests replace it.</summary>
    public Action Quit { get; set; } = Application.Quit;

    /// <summary>Real seconds since start at which the app quits; null while off.</summary>
    public double? Deadline { get; private set; }

    private double _start;
    private float _startDegrees;

    /// <summary>Minutes for choices 1..3, and the hand's start angle (a full turn takes an hour).</summary>
    public static (int Minutes, float StartDegrees)? Choice(int choice) => choice switch
    {
        1 => (30, 180f),
        2 => (45, 90f),
        3 => (60, 0f),
        _ => null,
    };

    private static double Now => Engine.Engine.Current?.Clock.realtimeSinceStartup ?? 0;

    /// <summary>0 off, 1 30 minutes, 2 45 minutes, 3 60 minutes; a new choice replaces a running timer.</summary>
    public void Sleeping(int choice)
    {
        if (Choice(choice) is not { } c)
        {
            Deadline = null;
            if (FenZhen != null)
            {
                FenZhen.color = Color.white;
                FenZhen.transform.localRotation = 0;
            }
            TipsManage.ShowTipsMsgStatic(OffTip, 1);
            return;
        }
        _start = Now;
        _startDegrees = c.StartDegrees;
        Deadline = _start + c.Minutes * 60.0;
        if (FenZhen != null) FenZhen.transform.localRotation = c.StartDegrees;
        TipsManage.ShowTipsMsgStatic(string.Format(System.Globalization.CultureInfo.InvariantCulture, OnTip, c.Minutes), 1);
    }

    /// <summary>
    /// The hand turns from its start angle to a full turn at the deadline and pulses toward its colour once a
    /// second each way. Both are worked out from the clock each frame rather than tweened: an hour-long tween would
    /// count as a running animation and keep the browsing scene from throttling its drawing.
    /// </summary>
    protected override void Update()
    {
        if (Deadline is not { } deadline) return;
        double now = Now;
        if (now >= deadline)
        {
            Deadline = null;
            Log.Info("sleep timer: the time is up, quitting");
            Quit();
            return;
        }
        if (FenZhen == null || !FenZhen.isActiveAndEnabled) return;
        double progress = (now - _start) / (deadline - _start);
        FenZhen.transform.localRotation = _startDegrees + (float)((360 - _startDegrees) * progress);
        float pulse = (float)(now - _start) % 2f;
        FenZhen.color = Color.Lerp(Color.white, FenZhenColor, pulse <= 1f ? pulse : 2f - pulse);
    }
}
