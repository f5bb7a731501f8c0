/*
 * Turns pointer and focus events into flags, derives one state from them and tints the target
 * graphic to match. Each handler updates its flag and calls RefreshState, which goes through
 * currentSelectionState and Tint to ApplyTint; that sets the colour at once or starts the Fade
 * coroutine. Colour writes go through Set, which remembers the last one, so ApplyTint can tell its
 * own colours from those written by other code.
 */
using System.Collections;

namespace Mivra.Engine;

/// <summary>
/// Base of the interactive widgets: interactable flag (also off under a canvas group that is not interactable),
/// the pointer state (inside, pressed, selected) and a colour tint of <see cref="targetGraphic"/> per state. The
/// tint multiplies the graphic's own colour, which is remembered and followed when other code changes it.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    /// <summary>
    /// The graphic's own colour without a tint, and the last colour written here; _applied is null
    /// until the first write.
    /// </summary>
    private Color _baseColor;
    private Color? _applied;
    private Coroutine? _fade;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    protected bool hasSelection { get; private set; }

    public Graphic? targetGraphic { get; set; }
    public Transition transition { get; set; } = Transition.ColorTint;
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Switching off gives up the focus and the press, so switching on again can't show a
            // stale pressed state. isPointerInside is kept, so a widget under the pointer lights
            // up again.
            if (!value && EventSystem.current?.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
            if (!value) isPointerDown = false;
            RefreshState(instant: false);
        }
    }

    /// <summary>Interactable itself and not under a canvas group that switched interaction off.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Walks from this object to the root on each call, and one blocking group on the way is
        // enough. A group's change therefore shows in the tint at the next RefreshState.
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is CanvasGroup { enabled: true, interactable: false }) return false;
        return true;
    }

    /// <summary>
    /// The first match wins. A press shows only while the pointer is inside, so sliding off drops
    /// it and sliding back restores it; focus outranks hovering.
    /// </summary>
    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown && isPointerInside ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => RefreshState(instant: true);

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        StopFade();
        // Calls ApplyTint directly because RefreshState returns early on an inactive component.
        ApplyTint(Tint(SelectionState.Normal), instant: true);
    }

    /// <summary>Re-applies the tint of the current state (after changing <see cref="colors"/>, for example).</summary>
    public void RefreshState(bool instant = true)
    {
        if (!isActiveAndEnabled) return;
        ApplyTint(Tint(currentSelectionState), instant);
    }

    private Color Tint(SelectionState state)
    {
        var cb = colors;
        var c = state switch
        {
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Selected => cb.selectedColor,
            SelectionState.Disabled => cb.disabledColor,
            _ => cb.normalColor,
        };
        float m = cb.colorMultiplier;
        // The multiplier scales alpha as well, so it also changes the opacity.
        return new Color(c.r * m, c.g * m, c.b * m, c.a * m);
    }

    private void ApplyTint(Color tint, bool instant)
    {
        var g = targetGraphic;
        if (g == null || !g.IsAlive() || transition != Transition.ColorTint) return;
        // The graphic's colour changed since the last tint: that is its new own colour.
        if (_applied == null || g.color != _applied.Value) _baseColor = g.color;
        var target = _baseColor * tint;
        StopFade();
        float duration = colors.fadeDuration;
        // A fade needs a running coroutine, so an inactive component gets its colour at once.
        if (instant || duration <= 0f || !isActiveAndEnabled) { Set(g, target); return; }
        // Starts from the colour now on screen, so interrupting a fade causes no jump.
        _fade = StartCoroutine(Fade(g, g.color, target, duration));
    }

    /// <summary>
    /// Keeps both in step, during a fade too; a direct write to g.color would be taken for a new
    /// own colour.
    /// </summary>
    private void Set(Graphic g, Color c) { g.color = c; _applied = c; }

    private void StopFade()
    {
        if (_fade == null) return;
        StopCoroutine(_fade);
        _fade = null;
    }

    /// <summary>
    /// Runs on unscaled time and ends with the exact target, whatever the frame lengths. The
    /// duration is above zero here, so it yields at least once and clears _fade only after
    /// ApplyTint has stored it.
    /// </summary>
    private IEnumerator Fade(Graphic g, Color from, Color to, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            Set(g, Color.Lerp(from, to, t / duration));
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        Set(g, to);
        _fade = null;
    }

    /// <summary>Gives this widget the focus.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        // Does nothing while the event system is already changing the selection, which avoids a
        // nested change.
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (IsInteractable()) Select();
        // Recorded even when not interactable; currentSelectionState checks that first and stays
        // Disabled.
        isPointerDown = true;
        RefreshState(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isPointerDown = false;
        RefreshState(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; RefreshState(instant: false); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; RefreshState(instant: false); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; RefreshState(instant: false); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; RefreshState(instant: false); }
}
