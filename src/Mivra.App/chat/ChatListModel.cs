namespace Mivra.App.Chat;

/// <summary>
/// What the chat list shows and where it is scrolled, without drawing anything. The shown lines are the feed's
/// lines that pass the entry switch and the search, in arrival order. Scrolling works as in a chat program: while
/// <see cref="Following"/> the newest line sits at the bottom and each new one pushes the rest up; scrolled up, the
/// list holds the line the user reads (the anchor, the bottom line in view, with <c>under</c> units of it below the
/// view's edge) while new lines arrive below it and are counted in <see cref="NewCount"/>, until a jump back or a
/// scroll to the bottom follows again. Heights come from the view and are asked only for the lines walked over, so
/// laying out a view costs the lines in it, not the lines in the list.
/// </summary>
public sealed class ChatListModel
{
    private readonly ChatFeed _feed;
    private readonly ChatRing<ChatLine> _shown;
    private ChatLine? _anchor;
    private float _under;
    private bool _showEntries = true;

    public ChatListModel(ChatFeed feed)
    {
        _feed = feed ?? throw new ArgumentNullException(nameof(feed));
        _shown = new ChatRing<ChatLine>(feed.Lines.Capacity);
        feed.Added += OnAdded;
        feed.Dropped += OnDropped;
        feed.Changed += _ => Version++;
        feed.Cleared += Rebuild;
    }

    public ChatFeed Feed => _feed;

    /// <summary>Changes whenever what is shown or where it is scrolled changes: the view lays out again.</summary>
    public int Version { get; private set; }

    public int Count => _shown.Count;

    public ChatLine this[int index] => _shown[index];

    /// <summary>True while the newest line is kept at the bottom.</summary>
    public bool Following => _anchor == null;

    /// <summary>Lines below the one held in view (the new-message pill's number); 0 while following.</summary>
    public int NewCount => _anchor == null ? 0 : _shown.Count - 1 - AnchorIndex;

    /// <summary>Index of the bottom line in view.</summary>
    public int AnchorIndex => _anchor == null ? _shown.Count - 1 : IndexOf(_anchor);

    /// <summary>Entries ("进入了直播间") are listed; off, they are kept but not shown.</summary>
    public bool ShowEntries
    {
        get => _showEntries;
        set
        {
            if (value == _showEntries) return;
            _showEntries = value;
            Rebuild();
        }
    }

    /// <summary>The chats the block lists hide are listed too (marked), on the user's request.</summary>
    public bool ShowBlocked
    {
        get => _showBlocked;
        set
        {
            if (value == _showBlocked) return;
            _showBlocked = value;
            Rebuild();
        }
    }

    private bool _showBlocked;

    /// <summary>The search the list is narrowed to, or null.</summary>
    public ChatSearch? Search { get; private set; }

    public void SetSearch(ChatSearch? search)
    {
        Search = search;
        Rebuild();
    }

    public bool Shows(ChatLine line) =>
        (_showEntries || line.Kind != ChatLineKind.Entry) && (_showBlocked || !line.Blocked) && (Search == null || Search.Matches(line));

    /// <summary>Back to the newest line (the pill's tap).</summary>
    public void JumpToBottom()
    {
        if (_anchor == null) return;
        _anchor = null;
        _under = 0;
        Version++;
    }

    /// <summary>
    /// Stops following where the list is (the text selection holds it: the lines under the pointer stay put while
    /// new ones arrive below and are counted).
    /// </summary>
    public void Hold()
    {
        if (_anchor != null || _shown.Count == 0) return;
        _anchor = _shown[_shown.Count - 1];
        _under = 0;
        Version++;
    }

    /// <summary>
    /// Moves the list by <paramref name="delta"/> units: positive shows older lines (the wheel turned up, a drag
    /// downwards), negative newer ones. Reaching the bottom follows again; the top stops at the oldest line.
    /// </summary>
    public void ScrollBy(float delta, float viewHeight, Func<ChatLine, float> heightOf)
    {
        if (_shown.Count == 0 || delta == 0 || !float.IsFinite(delta)) return;
        int i = AnchorIndex;
        float under = (_anchor == null ? 0 : _under) + delta;
        Settle(i, under, viewHeight, heightOf);
    }

    /// <summary>Shows the list at <paramref name="fraction"/> of its length (0 the oldest line, 1 the newest): the scroll bar.</summary>
    public void ScrollTo(float fraction, float viewHeight, Func<ChatLine, float> heightOf)
    {
        if (_shown.Count == 0 || !float.IsFinite(fraction)) return;
        int i = (int)MathF.Round(Math.Clamp(fraction, 0f, 1f) * (_shown.Count - 1));
        Settle(i, 0, viewHeight, heightOf);
    }

    /// <summary>Where the view is, 0 (oldest) to 1 (newest), for the scroll bar.</summary>
    public float Fraction => _shown.Count <= 1 ? 1f : (float)AnchorIndex / (_shown.Count - 1);

    /// <summary>
    /// The lines in a view <paramref name="viewHeight"/> high, bottom first, with the height of each's bottom edge
    /// above the view's bottom (negative for the anchor's part below the edge).
    /// </summary>
    public void Layout(float viewHeight, Func<ChatLine, float> heightOf, List<(ChatLine Line, float Bottom)> into)
    {
        into.Clear();
        if (_shown.Count == 0) return;
        int i = AnchorIndex;
        float bottom = _anchor == null ? 0 : -_under;
        for (; i >= 0 && bottom < viewHeight; i--)
        {
            var line = _shown[i];
            into.Add((line, bottom));
            bottom += heightOf(line);
        }
    }

    /// <summary>Puts the anchor at line <paramref name="i"/> with <paramref name="under"/> below the edge, made valid.</summary>
    private void Settle(int i, float under, float viewHeight, Func<ChatLine, float> heightOf)
    {
        int last = _shown.Count - 1;
        // Newer: the anchor's hidden part is used up, so the next line comes into view.
        while (under < 0 && i < last)
        {
            i++;
            under += heightOf(_shown[i]);
        }
        // Older: the anchor went wholly below the edge, so the line above it is the bottom one.
        while (i > 0 && under >= heightOf(_shown[i]))
        {
            under -= heightOf(_shown[i]);
            i--;
        }
        under = Math.Clamp(under, 0, Math.Max(0, heightOf(_shown[i]) - 0.001f));
        // The top stops at the oldest line: what lies above the view's bottom must fill the view.
        float filled = heightOf(_shown[i]) - under;
        for (int j = i - 1; j >= 0 && filled < viewHeight; j--) filled += heightOf(_shown[j]);
        if (filled < viewHeight)
        {
            under -= viewHeight - filled;
            while (under < 0 && i < last)
            {
                i++;
                under += heightOf(_shown[i]);
            }
            if (under < 0) under = 0;
        }
        if (i >= last && under <= 0)
        {
            _anchor = null;
            _under = 0;
        }
        else
        {
            _anchor = _shown[i];
            _under = under;
        }
        Version++;
    }

    private void OnAdded(ChatLine line)
    {
        if (!Shows(line)) return;
        _shown.Add(line); // the feed dropped the oldest first, so the shown lines never outgrow it
        Version++;
    }

    private void OnDropped(ChatLine line)
    {
        if (_shown.Count == 0 || !ReferenceEquals(_shown[0], line)) return;
        _shown.RemoveFirst();
        if (ReferenceEquals(_anchor, line))
        {
            _anchor = _shown.Count == 0 ? null : _shown[0];
            _under = 0;
        }
        Version++;
    }

    /// <summary>Shows again what passes the switch and the search, following the newest.</summary>
    private void Rebuild()
    {
        _shown.Clear();
        var lines = _feed.Lines;
        for (int i = 0; i < lines.Count; i++)
            if (Shows(lines[i])) _shown.Add(lines[i]);
        _anchor = null;
        _under = 0;
        Version++;
    }

    /// <summary>The index of a shown line, found by its sequence number (the shown lines are in order).</summary>
    private int IndexOf(ChatLine line)
    {
        int lo = 0, hi = _shown.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long seq = _shown[mid].Seq;
            if (seq == line.Seq) return mid;
            if (seq < line.Seq) lo = mid + 1;
            else hi = mid - 1;
        }
        return Math.Max(0, lo - 1);
    }
}
