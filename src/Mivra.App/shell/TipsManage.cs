using System.Collections;
using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Short timed notices over the watching screen, one label holding one line per notice: a notice appends its text
/// (after a line break when the label already holds something), waits its whole seconds, then removes every
/// occurrence of exactly what it appended. While the watching scene is hidden a notice shows as a toast instead.
/// </summary>
public sealed partial class TipsManage : Component, ILogicLifeCycle
{
    public const string BanUserTipsMiddle = "被禁言，已自动加入屏蔽列表。(管理员:";

    public static TipsManage? Instance { get; private set; }

    private string _label = "";

    /// <summary>The label's text as the notices left it.</summary>
    public string Label => _label;

    /// <summary>The notice panel: the first child object, shown when the component is created.</summary>
    public GameObject? Panel => transform.childCount > 0 ? transform.GetChild(0).gameObject : null;

    protected override void Awake()
    {
        Instance = this;
        Panel?.SetActive(true);
        FindLabel();
        SetLabel("");
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Starts one notice on the shared instance and returns at once; any thread may call it.</summary>
    public static void ShowTipsMsgStatic(string text, int seconds)
    {
        var engine = Mivra.Engine.Engine.Current;
        if (engine != null && !engine.IsMainThread)
        {
            engine.Dispatcher.Enqueue(() => ShowTipsMsgStatic(text, seconds));
            return;
        }
        var tips = Instance;
        if (tips.IsAlive() && tips!.isActiveAndEnabled) tips.ShowTipsMsg(text, seconds);
        else ShowAsToast(text, seconds);
    }

    /// <summary>The notice that a muted user was added to the block list, for 1 second.</summary>
    public static void ShowBanUserTipsStatic(string mutedNickName, string adminNickName) =>
        ShowTipsMsgStatic(BanUserTipsText(mutedNickName, adminNickName), 1);

    /// <summary>Nicknames come from the network: they are shown literally, never as markup.</summary>
    public static string BanUserTipsText(string mutedNickName, string adminNickName) =>
        RichText.Escape(mutedNickName) + BanUserTipsMiddle + RichText.Escape(adminNickName) + ")";

    public Coroutine? ShowTipsMsg(string text, int seconds)
    {
        if (string.IsNullOrEmpty(text)) return null; // nothing to show, and nothing could be removed again
        return StartCoroutine(Notice(text, seconds));
    }

    // The notices held until released, by text, with the line each appended.
    private readonly Dictionary<string, string> _held = new(StringComparer.Ordinal);

    /// <summary>
    /// Shows <paramref name="text"/> until <see cref="ReleaseStatic"/> is called with it (a state that lasts, as a
    /// lost connection does), not for a few seconds; holding a text already held changes nothing. While the watching
    /// scene is hidden it shows as a toast for <paramref name="toastSeconds"/> instead. Main thread.
    /// </summary>
    public static void HoldStatic(string text, int toastSeconds)
    {
        var tips = Instance;
        if (tips.IsAlive() && tips!.isActiveAndEnabled) tips.Hold(text);
        else ShowAsToast(text, toastSeconds);
    }

    /// <summary>Takes away a notice <see cref="HoldStatic"/> showed; nothing when it is not held.</summary>
    public static void ReleaseStatic(string text)
    {
        if (Instance.IsAlive()) Instance!.Release(text);
    }

    private void Hold(string text)
    {
        if (string.IsNullOrEmpty(text) || _held.ContainsKey(text)) return;
        string line = _label.Length > 0 ? "\n" + text : text;
        _held[text] = line;
        SetLabel(_label + line);
    }

    private void Release(string text)
    {
        if (!_held.Remove(text, out var line)) return;
        // Taken away as it was put in, as the timed notices are: the others' lines keep their own breaks.
        int at = _label.IndexOf(line, StringComparison.Ordinal);
        if (at >= 0) SetLabel(_label.Remove(at, line.Length));
    }

    private IEnumerator Notice(string text, int seconds)
    {
        string line = _label.Length > 0 ? "\n" + text : text;
        SetLabel(_label + line);
        yield return new WaitForSeconds(seconds);
        SetLabel(_label.Replace(line, "", StringComparison.Ordinal));
    }

    public void OnActive() { }

    public void OnDeactive()
    {
        StopAllCoroutines();
        _held.Clear();
        SetLabel("");
    }

    private void SetLabel(string value)
    {
        _label = value;
        ApplyLabel(value);
    }

    partial void FindLabel();
    partial void ApplyLabel(string value);
    private static partial void ShowAsToast(string text, int seconds);
}
