using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The stacked-card picture viewer: pictures from the current provider become cards; one lies in <see cref="Top"/>,
/// the cards still to come in <see cref="Up"/> (child 0 the newest), the cards already seen in <see cref="Down"/>
/// (the last child the most recent), each offset by 20 × 50 units per place so the stack shows.
/// <see cref="SlideDown"/> brings the next card on top, <see cref="SlideUp"/> the previous one.
/// </summary>
public sealed class CardSliderManage : Component, IKeepsPress
{
    public const float StepX = 20, StepY = 50;
    public const float AddSeconds = 0.5f, SlideSeconds = 0.5f;
    public const float ClearSeconds = 0.25f, ClearTopSeconds = 0.3f;

    public static CardSliderManage? Instance { get; private set; }

    public CardSliderDataProviderFactory factory { get; set; } = new();
    public CardSliderDataProvider? provider { get; private set; }
    public RectTransform Top { get; set; } = null!;
    public RectTransform Up { get; set; } = null!;
    public RectTransform Down { get; set; } = null!;
    public bool firstItem { get; private set; } = true;

    /// <summary>Builds one card: an object with a <see cref="RawImage"/> whose width is the card's width.</summary>
    public Template CardTemplate { get; set; } = null!;

    /// <summary>True while a slide's tweens run; a press on the top card waits for them.</summary>
    public static bool Sliding { get; private set; }

    private int _clearing;

    /// <summary>The category whose pictures come first, or -1 to wait for a choice.</summary>
    public int StartCategory { get; set; } = 0;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (provider == null && StartCategory >= 0) ChangeToNewCategory(StartCategory);
    }

    protected override void OnDestroy()
    {
        if (provider != null) provider.OnNewDataCome -= AddItem;
        if (Instance == this) Instance = null;
    }

    /// <summary>Switches to the provider of category <paramref name="i"/>; a filled stack is cleared first.</summary>
    public void ChangeToNewCategory(int i)
    {
        var next = factory.GetProvider(i);
        if (provider != null) provider.OnNewDataCome -= AddItem;
        provider = null;
        if (firstItem && _clearing == 0) Begin(next);
        else Clear(() => Begin(next));
    }

    private void Begin(CardSliderDataProvider next)
    {
        if (!this.IsAlive()) return;
        if (provider != null) provider.OnNewDataCome -= AddItem; // a later change won the race
        provider = next;
        next.OnNewDataCome += AddItem;
        next.StartWork();
    }

    /// <summary>Makes a card of <paramref name="picture"/>: the first on top at once, later ones slide into <see cref="Up"/>.</summary>
    public void AddItem(Texture picture)
    {
        if (!this.IsAlive()) { picture.Dispose(); return; }
        var card = CardTemplate.Instantiate(Top);
        var raw = card.GetComponent<RawImage>()!;
        raw.texture = picture;
        var ct = card.transform;
        float w = ct.sizeDelta.X;
        ct.sizeDelta = new Vector2(w, w / ((float)picture.width / picture.height));
        card.AddComponent<OwnedTexture>().Texture = picture;
        int n;
        if (firstItem)
        {
            firstItem = false;
            n = 0;
        }
        else
        {
            ct.SetParent(Up);
            ct.SetAsFirstSibling();
            n = Up.childCount;
        }
        ct.anchoredPosition = new Vector2(w, n * StepY);
        ct.DOAnchorPos(new Vector2(n * StepX, n * StepY), AddSeconds).SetTarget(ct);
    }

    public bool SlideDown()
    {
        if (Up.childCount == 0) return false;
        if (TopCard() is { } top) top.SetParent(Down);
        RestAll(Down, down: true);
        var next = Up.GetChild(Up.childCount - 1);
        next.SetParent(Top);
        Tween(next, Vector2.Zero);
        RestAll(Up, down: false);
        MarkSliding();
        return true;
    }

    public bool SlideUp()
    {
        if (Down.childCount == 0) return false;
        if (TopCard() is { } top) top.SetParent(Up);
        RestAll(Up, down: false);
        var previous = Down.GetChild(Down.childCount - 1);
        previous.SetParent(Top);
        Tween(previous, Vector2.Zero);
        RestAll(Down, down: true);
        MarkSliding();
        return true;
    }

    /// <summary>The card on top, or none.</summary>
    public RectTransform? TopCard() => Top.childCount > 0 ? Top.GetChild(0) : null;

    /// <summary>Where card k of <paramref name="count"/> rests in <see cref="Up"/> or <see cref="Down"/>.</summary>
    public static Vector2 RestOffset(int k, int count, bool down) =>
        down ? new Vector2((count - k) * StepX, (k - count) * StepY) : new Vector2((count - k) * StepX, (count - k) * StepY);

    /// <summary>Slides every card out to the right and destroys it; <paramref name="done"/> runs when the top card is gone.</summary>
    public void Clear(Action? done)
    {
        firstItem = true;
        _clearing++;
        RenderChangingDetecter.RenderingChangeStatic(ClearTopSeconds);
        var top = TopCard();
        float x = top?.sizeDelta.X ?? 0;
        foreach (var box in new[] { Up, Down })
            foreach (var card in box.Children.ToList())
                card.DOAnchorPosX(x, ClearSeconds).SetTarget(card).OnComplete(() => Destroy(card.gameObject));
        void Finish()
        {
            _clearing--;
            done?.Invoke();
        }
        if (top == null) { Finish(); return; }
        // Out of the stack at once: a picture arriving meanwhile starts the new stack on top.
        top.SetParent(transform);
        top.DOAnchorPosX(x, ClearTopSeconds).SetTarget(top).OnComplete(() =>
        {
            Destroy(top.gameObject);
            Finish();
        });
    }

    private static void RestAll(RectTransform box, bool down)
    {
        int count = box.childCount;
        for (int k = 0; k < count; k++) Tween(box.GetChild(k), RestOffset(k, count, down));
    }

    private static void Tween(RectTransform card, Vector2 to)
    {
        DOTween.Kill(card);
        card.DOAnchorPos(to, SlideSeconds).SetEase(Ease.Linear).SetTarget(card);
    }

    private void MarkSliding()
    {
        Sliding = true;
        int mark = ++_slideMark;
        Invoke(() => { if (mark == _slideMark) Sliding = false; }, SlideSeconds);
    }

    private int _slideMark;
}

/// <summary>A card's picture, disposed with the card.</summary>
public sealed class OwnedTexture : Component
{
    public Texture? Texture { get; set; }

    protected override void OnDestroy()
    {
        Texture?.Dispose();
        Texture = null;
    }
}
