using Mivra.App.Filters;
using Mivra.App.Sending;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Reports a click on each listed button as the event "btn_click_" + the button object's name, and carries the
/// other parts' events ("SendDM", "JuBaoDM", "FilterCommonManage", "clickAd_I") to <see cref="AnalyticsLog"/>.
/// </summary>
public sealed class AnalysisManage : Component
{
    public const string ClickPrefix = "btn_click_";

    public List<Button> AutoReportClickEventButtons { get; } = new();

    private static int s_subscribed;

    protected override void Awake()
    {
        // Once per process: these events are static.
        if (Interlocked.Exchange(ref s_subscribed, 1) != 0) return;
        SendingAnalytics.CustomEvent += (name, parameters) => AnalyticsLog.Event(name, parameters);
        FilterCommonManage.AnalyticsEvent += name => AnalyticsLog.Event(name);
    }

    protected override void Start()
    {
        foreach (var button in AutoReportClickEventButtons)
        {
            if (!button.IsAlive()) continue;
            var name = button.gameObject.name;
            button.onClick.AddListener(() => ClickButton(name));
        }
    }

    public static void ClickButton(string name) => AnalyticsLog.Event(ClickPrefix + name);

    /// <summary>The next one woken subscribes again (the events' subscribers were cleared with them).</summary>
    internal static void ResetForTests() => Volatile.Write(ref s_subscribed, 0);
}
