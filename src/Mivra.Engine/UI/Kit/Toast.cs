using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// Short messages near the bottom of the screen: each fades in, stays its seconds, fades out and goes; several
/// stand one above the other, the newest lowest. <see cref="Show"/> works from anywhere on the main thread: it
/// makes the toast layer (its own canvas on top of everything) the first time. The text is shown literally.
/// Toasts run on real time, so they expire while the game clock is paused too.
/// </summary>
public sealed class Toast : Component
{
    public const int LayerSortingOrder = 30000;

    private readonly List<RectTransform> _live = new();

    public static Toast? Instance { get; private set; }

    public float bottomMargin { get; set; } = 120f;
    public float spacing { get; set; } = 10f;
    public float fontSize { get; set; } = 26f;
    public float maxWidth { get; set; } = 440f;
    public float padding { get; set; } = 16f;
    public float fadeSeconds { get; set; } = 0.2f;
    public Color background { get; set; } = new(0.2f, 0.2f, 0.2f, 0.85f);
    public Color textColor { get; set; } = Color.white;

    /// <summary>The background of a toast that tells of a failure: a deep red, so it reads as one at a glance.</summary>
    public Color errorBackground { get; set; } = new(0.72f, 0.16f, 0.14f, 0.92f);

    /// <summary>Toasts on screen now.</summary>
    public int Count => _live.Count;

    public IReadOnlyList<RectTransform> Live => _live;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> (plus its fades).</summary>
    public static void Show(string text, float seconds) => Show(text, seconds, error: false);

    /// <summary>Shows <paramref name="text"/> as a failure (<see cref="errorBackground"/>) for <paramref name="seconds"/>.</summary>
    public static void ShowError(string text, float seconds) => Show(text, seconds, error: true);

    private static void Show(string text, float seconds, bool error)
    {
        if (Engine.Current == null) return;
        var host = Instance.IsAlive() ? Instance! : CreateLayer();
        host.Add(text ?? "", seconds, error ? host.errorBackground : host.background);
    }

    /// <summary>The toast layer: a canvas of its own, drawn above all others.</summary>
    public static Toast CreateLayer()
    {
        var go = new GameObject("Toasts");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = LayerSortingOrder;
        // Scaled like the screens it shows over: matched to the width alone, a landscape window drew it 2.4 times too large.
        canvas.scaleMode = CanvasScaleMode.Expand;
        return go.AddComponent<Toast>();
    }

    protected internal override void Awake() => Instance = this;

    protected internal override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void Add(string text, float seconds, Color back)
    {
        var item = KitNodes.Anchored("Toast", transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, bottomMargin), Vector2.Zero);
        KitNodes.Solid(item, back, raycastTarget: false);
        var group = item.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.alpha = 0f;
        var labelGo = KitNodes.Stretched("Text", item.transform);
        labelGo.transform.offsetMin = new Vector2(padding, padding);
        labelGo.transform.offsetMax = new Vector2(-padding, -padding);
        var label = KitNodes.Label(labelGo, text, fontSize, textColor, TextAnchor.MiddleCenter);
        float inner = MathF.Min(label.preferredWidth, maxWidth - 2 * padding);
        var size = label.GetPreferredSize(inner);
        item.transform.sizeDelta = new Vector2(inner + 2 * padding, size.Y + 2 * padding);

        _live.Insert(0, item.transform);
        Restack(animate: true);
        float stay = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        group.DOFade(1f, fadeSeconds).SetUpdate(true);
        group.DOFade(0f, fadeSeconds).SetDelay(stay).SetUpdate(true).OnComplete(() => Remove(item.transform));
    }

    private void Remove(RectTransform item)
    {
        _live.Remove(item);
        if (item.IsAlive()) Destroy(item.gameObject);
        Restack(animate: true);
    }

    /// <summary>The newest toast sits lowest; each older one above the one after it.</summary>
    private void Restack(bool animate)
    {
        float y = bottomMargin;
        foreach (var t in _live)
        {
            DOTween.Kill(t);
            if (animate && t.anchoredPosition.Y != y) t.DOAnchorPosY(y, 0.15f).SetUpdate(true);
            else t.anchoredPosition = new Vector2(0, y);
            y += t.sizeDelta.Y + spacing;
        }
    }
}
