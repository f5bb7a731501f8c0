namespace Mivra.Engine;

/// <summary>
/// A numbered set of full-page screens with a history: <see cref="Push"/> brings a screen in over the current one
/// (sliding in from the right or fading), <see cref="Back"/> returns to the one before. Screens other than the
/// current one are inactive. The back key handler asks <see cref="Back"/> first and acts itself only when it
/// answers false (the first screen is showing).
/// </summary>
public sealed class ScreenStack : Component
{
    public enum Transition { Slide, Fade, None }

    private readonly List<RectTransform> _screens = new();
    private readonly List<int> _history = new();

    public Transition transition { get; set; } = Transition.Slide;
    public float duration { get; set; } = 0.25f;
    /// <summary>How far (share of the width) the covered screen moves aside while the new one slides in.</summary>
    public float parallax { get; set; } = 0.3f;

    public IReadOnlyList<RectTransform> screens => _screens;

    /// <summary>The screen showing, -1 before any screen was added.</summary>
    public int currentIndex => _history.Count == 0 ? -1 : _history[^1];

    /// <summary>Screens in the history, the current one included.</summary>
    public int depth => _history.Count;

    /// <summary>The new current index after every change.</summary>
    public UIEvent<int> onScreenChanged { get; } = new();

    /// <summary>Adds a screen (made a child filling this stack); the first one added becomes current.</summary>
    public int AddScreen(RectTransform screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        if (_screens.Contains(screen)) return _screens.IndexOf(screen);
        screen.SetParent(transform);
        screen.Stretch();
        _screens.Add(screen);
        if (screen.gameObject.GetComponent<CanvasGroup>() == null) screen.gameObject.AddComponent<CanvasGroup>();
        bool first = _history.Count == 0;
        if (first) _history.Add(_screens.Count - 1);
        screen.gameObject.SetActive(first);
        return _screens.Count - 1;
    }

    /// <summary>Shows screen <paramref name="index"/> on top of the history (nothing when it is already current).</summary>
    public void Push(int index)
    {
        if (index < 0 || index >= _screens.Count) throw new ArgumentOutOfRangeException(nameof(index));
        int from = currentIndex;
        if (from == index) return;
        _history.Add(index);
        Animate(from, index, forward: true);
        onScreenChanged.Invoke(index);
    }

    /// <summary>
    /// Steps back: to the previous screen of the history, or to screen 0 from a later screen reached without one.
    /// Returns whether it did anything (false on the first screen).
    /// </summary>
    public bool Back()
    {
        int from = currentIndex;
        if (_history.Count > 1) _history.RemoveAt(_history.Count - 1);
        else if (from > 0) _history[0] = 0;
        else return false;
        int to = currentIndex;
        Animate(from, to, forward: false);
        onScreenChanged.Invoke(to);
        return true;
    }

    /// <summary>Back to the first screen of the history at once.</summary>
    public void PopToRoot()
    {
        while (_history.Count > 2) _history.RemoveAt(_history.Count - 1);
        Back();
    }

    private void Animate(int from, int to, bool forward)
    {
        var incoming = _screens[to];
        var outgoing = from >= 0 ? _screens[from] : null;
        Settle(incoming);
        if (outgoing != null) Settle(outgoing);
        incoming.gameObject.SetActive(true);
        incoming.SetAsLastSibling();
        if (!forward && outgoing != null) outgoing.SetAsLastSibling(); // the leaving screen slides off on top

        float d = transition == Transition.None ? 0f : duration;
        float width = transform.rect.width;
        var inGroup = incoming.gameObject.GetComponent<CanvasGroup>()!;
        switch (transition)
        {
            case Transition.Slide:
                incoming.anchoredPosition = new(forward ? width : -width * parallax, 0);
                incoming.DOAnchorPosX(0, d).SetEase(Ease.OutQuint).SetUpdate(true);
                inGroup.alpha = 1;
                break;
            case Transition.Fade:
                inGroup.alpha = 0;
                inGroup.DOFade(1, d).SetUpdate(true);
                break;
            default:
                inGroup.alpha = 1;
                break;
        }
        if (outgoing == null) return;
        var outGo = outgoing.gameObject;
        var outGroup = outGo.GetComponent<CanvasGroup>()!;
        outGroup.blocksRaycasts = false; // no taps on a screen that is leaving
        Tween leave = transition == Transition.Slide
            ? outgoing.DOAnchorPosX(forward ? -width * parallax : width, d).SetEase(Ease.OutQuint).SetUpdate(true)
            : outGroup.DOFade(transition == Transition.Fade ? 0 : 1, d).SetUpdate(true);
        leave.OnComplete(() =>
        {
            if (!outGo.IsAlive() || currentIndex == _screens.IndexOf(outgoing)) return;
            outGo.SetActive(false);
            Reset(outgoing);
        });
    }

    /// <summary>Finishes a screen's running transition so the next one starts from a known place.</summary>
    private static void Settle(RectTransform screen)
    {
        DOTween.Kill(screen, complete: true);
        if (screen.gameObject.GetComponent<CanvasGroup>() is { } g) DOTween.Kill(g, complete: true);
    }

    private static void Reset(RectTransform screen)
    {
        screen.anchoredPosition = default;
        if (screen.gameObject.GetComponent<CanvasGroup>() is { } g) { g.alpha = 1; g.blocksRaycasts = true; }
    }

    protected internal override void OnDestroy()
    {
        foreach (var s in _screens) if (s.IsAlive()) Settle(s);
    }
}
