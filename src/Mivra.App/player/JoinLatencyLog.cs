using System.Diagnostics;
using System.Globalization;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// Writes to the log, once per visit of the watching scene, how long after entering it the first danmaku was on
/// screen (the first active child of the danmaku area), so join latency can be read from any run.
/// </summary>
public sealed class JoinLatencyLog : Component, Shell.ILogicLifeCycle
{
    public RectTransform? DanmakuArea { get; set; }

    private long _joined;
    private bool _waiting;

    public void OnActive()
    {
        _joined = Stopwatch.GetTimestamp();
        _waiting = true;
    }

    public void OnDeactive() => _waiting = false;

    protected override void Update()
    {
        if (!_waiting || DanmakuArea == null) return;
        for (int i = 0; i < DanmakuArea.childCount; i++)
        {
            if (DanmakuArea.GetChild(i) is not { } child || !child.gameObject.activeSelf) continue;
            _waiting = false;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"first danmaku on screen {Stopwatch.GetElapsedTime(_joined).TotalMilliseconds:F0} ms after entering the room"));
            return;
        }
    }
}
