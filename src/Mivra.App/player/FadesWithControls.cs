using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// A control that lives outside the watching scene's control overlay (the 聊天 button stands on the chat panel's root,
/// so that it can rise above the sheet in a portrait window) but fades with it: it takes the overlay's opacity as the
/// idle fade and its return tween it, is gone while the overlay is hidden, and takes no pointer then (a tap there
/// reaches the picture, which brings the controls back). It takes the pointer again as soon as the overlay is back,
/// still transparent: a mouse press that brings the controls back lands on it as on the others.
/// <see cref="ControlsAutoHide"/> counts the pointer resting on it as resting on the controls.
/// </summary>
public sealed class FadesWithControls : Component
{
    private CanvasGroup? _group;

    /// <summary>The control overlay whose fade this follows.</summary>
    public GameObject? Controls { get; set; }

    protected override void Awake() => _group = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();

    protected override void LateUpdate() => Follow();

    /// <summary>Takes the overlay's opacity now (0 when the overlay is hidden).</summary>
    public void Follow()
    {
        if (Controls == null || _group == null) return;
        bool shown = Controls.activeSelf;
        float alpha = shown ? Controls.GetComponent<CanvasGroup>()?.alpha ?? 1f : 0f;
        _group.alpha = alpha;
        _group.blocksRaycasts = shown;
        if (_group.interactable != shown) _group.interactable = shown;
    }
}
