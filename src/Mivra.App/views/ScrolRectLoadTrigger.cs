using System.Numerics;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Pull to refresh on a list: pulling the content down past its top fades the hint out; releasing after a pull of
/// at least <see cref="S"/> units raises <see cref="TriggerReload"/> once, and the trigger stays quiet (the hint
/// hidden) until the list's owner calls <see cref="Reset"/> when the reload is in. The pull indicator, when set,
/// spins while the reload runs and hides with the reset.
/// </summary>
public sealed class ScrolRectLoadTrigger : Component, IEndDragHandler, IPullReloadTrigger
{
    private bool _listening;

    public CanvasGroup? cg { get; set; }
    public ScrollRect? rect { get; set; }
    public float S { get; set; } = 100;
    public event Action<ScrolRectLoadTrigger>? TriggerReload;

    /// <summary>The shared pull indicator bound to the same list.</summary>
    public LoadingUIManage? Indicator { get; set; }

    protected override void Awake() => rect ??= GetComponent<ScrollRect>();

    protected override void Start()
    {
        rect?.onValueChanged.AddListener(OnValueChanged);
        _listening = true;
    }

    private void OnValueChanged(Vector2 _)
    {
        if (!_listening || rect?.content == null || cg == null) return;
        float y = rect.content.anchoredPosition.Y;
        if (y < 0) cg.alpha = Mathf.Clamp01(1 - -y / S);
        Indicator?.ScrollViewValueChange(Vector2.Zero);
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    /// <summary>The end of a drag on the list (the roll gesture forwards it).</summary>
    public void EndDrag()
    {
        if (!_listening || cg == null) return;
        if (cg.alpha != 0) return;
        _listening = false;
        TriggerReload?.Invoke(this);
    }

    public void Reset()
    {
        if (cg != null) cg.alpha = 1;
        Indicator?.Reset();
        _listening = true;
    }

    public bool Listening => _listening;
}
