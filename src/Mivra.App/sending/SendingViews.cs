using Mivra.App.Danmaku;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>Adds the sending subsystem's own views to the watching scene: the quiz panel and the read-aloud voice.</summary>
public static class SendingViews
{
    /// <summary>The quiz panel in <paramref name="topBar"/> and over <paramref name="controlOverlay"/>; the voice for <paramref name="layout"/>.</summary>
    public static void Attach(LogicScene play, GameObject topBar, GameObject controlOverlay, DanmuPaiBanTextMeshPro? layout)
    {
        ArgumentNullException.ThrowIfNull(play);
        QuizPanelBuilder.Attach(play, topBar, controlOverlay);

        // The layout reads a danmaku aloud through the speech component when the "弹幕朗读" switch is on.
        var speechObj = new GameObject("MSC", play.gameObject.transform);
        var speech = speechObj.AddComponent<MSC>();
        if (layout != null) layout.Speech = speech;
        play.AddLifeCycle(speechObj);
    }
}
