using Mivra.App.Danmaku;
using Mivra.App.Scenes;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>Adds the sending subsystem's own views to the watching scene: the quiz panel and the read-aloud voice.</summary>
public static class SendingViews
{
    public static void Attach(SceneRefs refs)
    {
        ArgumentNullException.ThrowIfNull(refs);
        QuizPanelBuilder.Attach(refs);

        // The layout reads a danmaku aloud through the speech component when the "弹幕朗读" switch is on.
        var speechObj = new GameObject("MSC", refs.PlayScene.gameObject.transform);
        var speech = speechObj.AddComponent<MSC>();
        var layout = refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>();
        if (layout != null) layout.Speech = speech;
        refs.AddPlayLifeCycle(speechObj);

        // Notices answer what the user just did in a panel (a report's result, a failed sign-in): they are drawn
        // over every panel of the watching scene, never hidden behind the one that asked.
        refs.Tips.transform.SetAsLastSibling();
    }
}
