namespace Mivra.Engine;

/// <summary>
/// Opacity and interactivity for a whole subtree. Hidden pages are made transparent (alpha 0, not blocking) rather
/// than destroyed; a subtree at alpha 0 is skipped when drawing.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set { var v = Mathf.Clamp01(value); if (v != _alpha) { _alpha = v; Canvas.NotifyChanged(); } } }
    private bool _interactable = true;

    /// <summary>
    /// Whether elements below take pointer events. A change re-tints the widgets below at once: they would otherwise
    /// keep the look of the old state (a page shown again looking disabled) until a pointer touched each of them.
    /// </summary>
    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            foreach (var widget in gameObject.GetComponentsInChildren<Selectable>()) widget.RefreshState();
        }
    }
    /// <summary>Whether elements below are hit by raycasts at all.</summary>
    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the raycasts of its children to its own rect.</summary>
public sealed class RectMask : Component
{
    protected internal override void OnEnable() => Canvas.NotifyChanged();
    protected internal override void OnDisable() => Canvas.NotifyChanged();
}
