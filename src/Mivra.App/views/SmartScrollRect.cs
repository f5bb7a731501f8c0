using System.Collections;
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// A room list that loads in windows of 28 cards: it shows only the rows on screen (the others have opacity 0),
/// asks for the next window when the screen reaches it, downloads covers as cards are placed, pre-caches the next
/// window's covers once the list has rested, and hands each completed window to the texture batcher. Only the windows
/// on screen and <see cref="KeepWindows"/> either side of them hold their covers: a window farther away lets them go
/// (its atlas with them) and asks for them again when it comes back, so a list of any length holds a few atlases.
/// </summary>
public sealed class SmartScrollRect : Component
{
    private Coroutine? _preCache;

    public int windowSize { get; set; } = 28;
    public int screenStartRowIndex { get; private set; }
    public int screenEndRowIndex { get; private set; }
    public int crtWindowIndex { get; private set; }
    public List<int> initialedWIndow { get; } = new();
    public RoomsLoader? Content { get; set; }
    public ScrollRect? rect { get; set; }
    public float ctny { get; private set; }
    public float celly { get; private set; }
    public float screenNormalizedy { get; private set; }
    public bool contentLoaded { get; private set; }
    public SmartTextureCombine? TextureCombine { get; set; }
    public bool needPreCache { get; set; } = true;
    public float lastScrollTime { get; private set; }
    public float SleepTimeThreshold { get; set; } = 0.1f;
    public float coolingTime { get; set; } = 0.1f;
    public IPullReloadTrigger? loadTrigger { get; private set; }

    /// <summary>Windows either side of those on screen that keep their covers (farther ones let them go).</summary>
    public int KeepWindows { get; set; } = 1;

    /// <summary>Rows beyond the screen, either way, whose windows have their covers asked for again.</summary>
    public int CoverAheadRows { get; set; } = 4;

    /// <summary>How long a list stays out of view (its page hidden, its screen still up) before it lets every cover go.</summary>
    public float HiddenCoverSeconds { get; set; } = 5f;

    private float _hiddenSince = -1;
    /// <summary>Every cover was let go while the list was out of view: those near the screen come back with it.</summary>
    private bool _coversLet;

    /// <summary>The windows whose cards hold (or are getting) their covers.</summary>
    public IReadOnlyCollection<int> CoveredWindows => _covered;

    private readonly HashSet<int> _covered = new();
    private readonly Dictionary<int, Coroutine> _combines = new();

    /// <summary>Whether the list's page is on screen; covers are batched only then.</summary>
    public Func<bool>? IsShown { get; set; }

    /// <summary>Cards in a grid row (the loader's columns).</summary>
    private int Cols => Content?.Columns ?? 2;

    protected override void Awake()
    {
        rect ??= GetComponent<ScrollRect>();
    }

    protected override void Start()
    {
        rect?.onValueChanged.AddListener(rectOnValueChanged);
        if (Content != null)
        {
            Content.UperAllLoaded += ContentAllLoaded;
            Content.UperLoaded += ContentChange;
            Content.Reload += ContentReload;
            Content.Emptied += ContentReload;
            Content.LoadFailed += ContentLoadFailed;
            Content.Relaid += ContentRelaid;
        }
    }

    protected override void OnDestroy()
    {
        if (Content == null) return;
        Content.UperAllLoaded -= ContentAllLoaded;
        Content.UperLoaded -= ContentChange;
        Content.Reload -= ContentReload;
        Content.Emptied -= ContentReload;
        Content.LoadFailed -= ContentLoadFailed;
        Content.Relaid -= ContentRelaid;
    }

    /// <summary>The window changed size: the rows on screen are worked out again for the new columns and height.</summary>
    private void ContentRelaid()
    {
        if (!contentLoaded || Content == null || rect == null) return;
        float h = ScreenHeight;
        ctny = MathF.Abs(Content.transform.rect.height);
        screenNormalizedy = ctny > 0 ? h / ctny : 1;
        celly = Content.CrtCellSize.Y + Content.space.Y;
        if (celly <= 0) return;
        var (start, end) = RowsOnScreen();
        screenStartRowIndex = start;
        screenEndRowIndex = end;
        // Every card is set afresh: the old rows held other cards.
        var t = Content.transform;
        for (int i = 0; i < t.childCount; i++) CardVisibility.Set(t.GetChild(i).gameObject, 0);
        _shownFirst = _shownEnd = 0;
        UpdateVisible(start, end);
        TrimCovers();
    }

    /// <summary>
    /// The rows on screen, from how far the content is scrolled. Reading them from the normalized position times the
    /// content height (as first built) counts the viewport into the scrollable range and uses the height of the last
    /// completed window: at the end of a long list it named rows below the last one and the bottom screen stayed
    /// blank, and while a window was being placed it named rows a window off.
    /// </summary>
    private (int Start, int End) RowsOnScreen()
    {
        var content = Content!;
        float scrolled = content.transform.anchoredPosition.Y;
        if (scrolled <= 0 || content.transform.anchoredPosition == Vector2.Zero) scrolled = 0;
        int start = Math.Max(0, (int)((scrolled - content.top) / celly));
        int end = Math.Max(start, (int)((scrolled + ScreenHeight - content.top) / celly));
        return (start, end);
    }

    /// <summary>The visible height of the list (layout units).</summary>
    private float ScreenHeight => rect != null ? (rect.viewport ?? rect.transform).rect.height : 0;

    public void LoadFirstWindow()
    {
        if (Content == null) return;
        Content.transform.anchoredPosition = Vector2.Zero;
        if (!initialedWIndow.Contains(0)) initialedWIndow.Add(0);
        Content.LoadCateRooms(0, windowSize);
    }

    public void InitialNextWindow()
    {
        if (Content == null) return;
        StopPreCache();
        if (initialedWIndow.Count == 0) initialedWIndow.Add(0);
        int next = initialedWIndow[^1] + 1;
        if (initialedWIndow.Contains(next)) return;
        initialedWIndow.Add(next);
        Content.LoadCateRooms(next * windowSize, windowSize);
    }

    public void ContentAllLoaded()
    {
        if (Content == null) return;
        float h = ScreenHeight;
        ctny = MathF.Abs(Content.transform.rect.height);
        screenNormalizedy = ctny > 0 ? h / ctny : 1;
        celly = Content.CrtCellSize.Y + Content.space.Y;
        if (celly > 0)
        {
            // The rows on screen now (the list may be anywhere when a later window comes in).
            (screenStartRowIndex, screenEndRowIndex) = RowsOnScreen();
            crtWindowIndex = Cols * (screenEndRowIndex + 1) / windowSize;
            UpdateVisible(screenStartRowIndex, screenEndRowIndex);
        }
        else screenEndRowIndex = 0;
        bool wasLoaded = contentLoaded;
        contentLoaded = true;
        if (celly > 0) TrimCovers();
        // A list resting with its end on screen goes on with the next window (never the first load's own follow-up:
        // the first screen is shown before anything more is asked).
        if (wasLoaded && celly > 0 && !initialedWIndow.Contains(crtWindowIndex)) InitialNextWindow();
        if (loadTrigger != null)
        {
            var trigger = loadTrigger;
            loadTrigger = null;
            trigger.Reset();
        }
    }

    private void ContentLoadFailed(int offset)
    {
        // The window may be asked again when the screen comes back to it.
        initialedWIndow.Remove(offset / Math.Max(1, windowSize));
        if (loadTrigger != null)
        {
            var trigger = loadTrigger;
            loadTrigger = null;
            trigger.Reset();
        }
    }

    public void rectOnValueChanged(Vector2 _)
    {
        if (!contentLoaded || rect == null || Content == null || celly <= 0) return;
        lastScrollTime = Time.realtimeSinceStartup;
        var (start, end) = RowsOnScreen();
        // The window of the first card past the screen as it is now: the next window is asked for once the last row
        // of the current one is in view. (With exact rows, the end row of the last update would lag one event behind,
        // and a list resting at its end would never ask for more.)
        int w = Cols * (end + 1) / windowSize;
        if (start != screenStartRowIndex || end != screenEndRowIndex)
        {
            screenStartRowIndex = start;
            screenEndRowIndex = end;
            crtWindowIndex = w;
            UpdateVisible(start, end);
            TrimCovers();
        }
        if (!initialedWIndow.Contains(crtWindowIndex)) InitialNextWindow();
    }

    private int _shownFirst, _shownEnd;

    /// <summary>Shows the cards of rows <paramref name="s"/> to <paramref name="e"/>, hiding outward until a card already hidden.</summary>
    public void UpdateVisible(int s, int e)
    {
        if (Content == null) return;
        var t = Content.transform;
        int n = t.childCount, cols = Cols;
        int last = cols * (e + 1) - 1;
        // The cards shown by the last update that are off screen now. Hiding outward only until a hidden card left
        // islands behind whenever the shown cards were not one block (the first rows shown at once, a jump).
        for (int i = _shownFirst; i < _shownEnd && i < n; i++)
            if (i < cols * s || i > last) CardVisibility.Set(t.GetChild(i).gameObject, 0);
        _shownFirst = Math.Max(0, cols * s);
        _shownEnd = last + 1; // cards still to come in these rows count as shown by this update
        for (int i = cols * s - 1; i >= 0 && i < n; i--)
        {
            var go = t.GetChild(i).gameObject;
            if (CardVisibility.Get(go) <= 0) break;
            CardVisibility.Set(go, 0);
        }
        for (int i = Math.Max(0, cols * s); i <= last && i < n; i++) CardVisibility.Set(t.GetChild(i).gameObject, 1);
        for (int i = Math.Max(0, last + 1); i < n; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (CardVisibility.Get(go) != 1) break;
            CardVisibility.Set(go, 0);
        }
    }

    public void ContentChange(RoomItemUI card, int index, int total)
    {
        int window = index / Math.Max(1, windowSize);
        // A card placed in a window far from the screen (the list was rolled on while its window came in) gets its
        // cover when the screen comes near it.
        bool near = IsNear(window);
        if (near && !_covered.Add(window)) card.InitialImage(true);
        else if (near) CoverPlacedCards(window);
        // A card made afresh when the pool ran out comes with the template's full opacity. Placed off screen it was
        // drawn (and clipped away) every frame until scrolled past: on a list of 1,400 rooms, over 1,800 quads a frame.
        // Once the rows on screen are known, a card placed later takes the opacity its row calls for.
        if (contentLoaded && index >= RoomsLoader.FirstRoomsShown)
        {
            int row = index / Cols;
            CardVisibility.Set(card.gameObject, row >= screenStartRowIndex && row <= screenEndRowIndex ? 1 : 0);
        }
        if (!Shown || TextureCombine == null) return;
        bool batched = false;
        if ((index + 1) % windowSize == 0)
        {
            if (near) Combine(window, index - (windowSize - 1), windowSize);
            batched = true;
        }
        else if (index + 1 == total)
        {
            int first = total - total % windowSize;
            if (near) Combine(window, first, total - first);
            batched = true;
        }
        // The window just batched is the one recorded (the screen may already be on the next, not yet asked for).
        if (batched && !initialedWIndow.Contains(window)) initialedWIndow.Add(window);
    }

    private bool Shown => IsShown?.Invoke() ?? gameObject.activeInHierarchy;

    /// <summary>The windows holding the first and the last card of the rows on screen.</summary>
    private (int First, int Last) ScreenWindows()
    {
        int ws = Math.Max(1, windowSize), cols = Cols;
        return (cols * screenStartRowIndex / ws, (cols * (screenEndRowIndex + 1) - 1) / ws);
    }

    /// <summary>Window <paramref name="window"/> is on screen or within <see cref="KeepWindows"/> of it.</summary>
    private bool IsNear(int window)
    {
        var (first, last) = ScreenWindows();
        return window >= first - KeepWindows && window <= last + KeepWindows;
    }

    /// <summary>
    /// Lets the covers of windows farther than <see cref="KeepWindows"/> from the screen go, and asks again for those
    /// of the windows on screen or within <see cref="CoverAheadRows"/> of it. The two ranges differ, so a list
    /// rolled a row up and down neither frees nor fetches anything.
    /// </summary>
    private void TrimCovers()
    {
        if (!contentLoaded || Content == null) return;
        var (first, last) = ScreenWindows();
        if (_covered.Count > 0)
            foreach (var w in _covered.ToArray())
                if (w < first - KeepWindows || w > last + KeepWindows) ReleaseWindow(w);
        int ws = Math.Max(1, windowSize), cols = Cols, n = Content.Count;
        int from = cols * Math.Max(0, screenStartRowIndex - CoverAheadRows) / ws;
        int to = Math.Min(last + KeepWindows, (cols * (screenEndRowIndex + CoverAheadRows + 1) - 1) / ws);
        for (int w = Math.Max(from, first - KeepWindows); w <= to && w * ws < n; w++)
        {
            // A window still being placed is covered card by card as they come (and batched at its end).
            bool complete = (w + 1) * ws <= n || !Content.Busy;
            if (!complete || _covered.Contains(w)) continue;
            _covered.Add(w);
            CoverPlacedCards(w);
            if (Shown && TextureCombine != null) Combine(w, w * ws, Math.Min(ws, n - w * ws));
        }
    }

    /// <summary>Asks for the covers of the cards of <paramref name="window"/> placed so far that do not show theirs.</summary>
    private void CoverPlacedCards(int window)
    {
        if (Content == null) return;
        var t = Content.transform;
        int ws = Math.Max(1, windowSize);
        for (int i = window * ws; i < (window + 1) * ws && i < t.childCount; i++)
        {
            var card = t.GetChild(i).gameObject.GetComponent<RoomItemUI>();
            if (card != null && card.gameObject.tag != RoomItemUI.InitialedTag) card.InitialImage(true);
        }
    }

    /// <summary>Every card of <paramref name="window"/> lets its cover go; a batch still waiting for them is dropped.</summary>
    private void ReleaseWindow(int window)
    {
        _covered.Remove(window);
        StopCombine(window);
        if (Content == null) return;
        var t = Content.transform;
        int ws = Math.Max(1, windowSize);
        for (int i = window * ws; i < (window + 1) * ws && i < t.childCount; i++)
            if (t.GetChild(i).gameObject.GetComponent<RoomItemUI>() is { } card && card.IsAlive()) card.ReleaseCover();
    }

    private void Combine(int window, int first, int count)
    {
        if (TextureCombine == null) return;
        StopCombine(window);
        _combines[window] = TextureCombine.CombineSub(first, count);
    }

    private void StopCombine(int window)
    {
        if (_combines.Remove(window, out var running) && TextureCombine.IsAlive()) TextureCombine!.StopCoroutine(running);
    }

    /// <summary>The list's screen was left (or the list goes): every cover goes at once.</summary>
    protected override void OnDisable() => LetAllCoversGo();

    private void LetAllCoversGo()
    {
        _hiddenSince = -1;
        if (_covered.Count == 0) return;
        if (Content.IsAlive())
            foreach (var w in _covered.ToArray()) ReleaseWindow(w);
        _covered.Clear();
        _coversLet = true;
        // The atlases kept for the next window go too: no list is being rolled.
        AtlasPool.Clear();
    }

    /// <summary>
    /// A list out of view for <see cref="HiddenCoverSeconds"/> (another sub-page shown over it) lets every cover go;
    /// once shown again, the windows near the screen ask for theirs.
    /// </summary>
    private void WatchShown()
    {
        if (_covered.Count == 0 && !_coversLet) return;
        if (Shown)
        {
            _hiddenSince = -1;
            if (!_coversLet) return;
            _coversLet = false;
            TrimCovers();
        }
        else if (_hiddenSince < 0) _hiddenSince = Time.realtimeSinceStartup;
        else if (Time.realtimeSinceStartup - _hiddenSince >= HiddenCoverSeconds) LetAllCoversGo();
    }

    protected override void Update()
    {
        WatchShown();
        if (!contentLoaded || _preCache != null || !needPreCache) return;
        if (Time.realtimeSinceStartup - lastScrollTime <= SleepTimeThreshold) return;
        _preCache = StartCoroutine(PreCache());
    }

    private IEnumerator PreCache()
    {
        if (Content == null) yield break;
        int first = windowSize * (crtWindowIndex + 1);
        if (initialedWIndow.Contains(crtWindowIndex + 1)) yield break;
        var t = Content.transform;
        if (first >= t.childCount) { needPreCache = false; yield break; }
        int last = first + windowSize;
        if (t.childCount < last) { last = t.childCount; needPreCache = false; }
        var wait = new WaitForSeconds(coolingTime);
        _covered.Add(crtWindowIndex + 1); // its preloaded covers go with the window's when it is far
        for (int i = first; i < last && i < t.childCount; i++)
        {
            var card = t.GetChild(i).gameObject.GetComponent<RoomItemUI>();
            if (card != null && card.gameObject.tag != RoomItemUI.InitialedTag) card.InitialImage(false);
            yield return wait;
        }
        needPreCache = false;
    }

    private void StopPreCache()
    {
        if (_preCache == null) return;
        StopCoroutine(_preCache);
        _preCache = null;
    }

    public void ContentReload()
    {
        contentLoaded = false;
        StopPreCache();
        Log.Info("clear ");
        initialedWIndow.Clear();
        foreach (var w in _combines.Keys.ToArray()) StopCombine(w);
        _covered.Clear();
        _coversLet = false;
        _hiddenSince = -1;
        screenStartRowIndex = screenEndRowIndex = crtWindowIndex = 0;
        _shownFirst = _shownEnd = 0;
        rect?.StopMovement();
        if (Content != null) Content.transform.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Pull to refresh: every card back to the pool and the first window again; the trigger resets when it is in.</summary>
    public void TriggerReload(IPullReloadTrigger trigger)
    {
        loadTrigger = trigger;
        if (Content == null) return;
        Content.BackAllToPool();
        LoadFirstWindow();
    }

    /// <summary>Cards under the list.</summary>
    public int ItemCount => Content?.Count ?? 0;
}
