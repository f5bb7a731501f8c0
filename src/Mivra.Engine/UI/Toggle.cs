namespace Mivra.Engine;

/// <summary>
/// An on/off widget. A click flips <see cref="isOn"/>; in a <see cref="ToggleGroup"/> switching one on switches
/// the others off, and the group may forbid switching the last one off. <see cref="graphic"/> (the check mark) is
/// drawn only while on. <see cref="onValueChanged"/> runs only when the value really changed.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    public UIEvent<bool> onValueChanged { get; } = new();

    public Graphic? graphic
    {
        get => _graphic;
        set { _graphic = value; UpdateGraphic(); }
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    private void Set(bool value, bool sendCallback)
    {
        bool before = _isOn;
        _isOn = value;
        if (_group != null && _group.isActiveAndEnabled && isActiveAndEnabled)
        {
            // A group that may not be empty keeps its last toggle on.
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff)) { _isOn = true; _group.NotifyToggleOn(this, sendCallback); }
        }
        if (_isOn == before) return;
        UpdateGraphic();
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    private void UpdateGraphic()
    {
        if (_graphic.IsAlive()) _graphic!.enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null) _group.RegisterToggle(this);
        if (_group != null && _isOn) _group.NotifyToggleOn(this, sendCallback: false);
        UpdateGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    protected internal override void OnDestroy() => _group?.UnregisterToggle(this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}
