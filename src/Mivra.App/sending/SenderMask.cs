using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>The connecting mask the senders share: shown with a status text over the send controls, hidden at login.</summary>
internal static class SenderMask
{
    public static void Show(GameObject? mask, string text)
    {
        if (!mask.IsAlive()) return;
        var layer = mask!.GetComponent<UITop>();
        if (layer != null) layer.HideUnderUI();
        else mask.SetActive(true);
        var label = mask.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = RichText.Escape(text);
    }

    public static void Hide(GameObject? mask)
    {
        if (!mask.IsAlive()) return;
        mask!.SetActive(false);
        mask.GetComponent<UITop>()?.ReShowUnderUI();
    }
}
