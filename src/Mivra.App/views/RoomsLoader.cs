using System.Collections;
using System.Globalization;
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The content of one scrolling room list: asks for the rooms of (<see cref="CateIdType"/>, <see cref="CateId"/>)
/// window by window and places one card per frame in a grid of cells (two columns in the 540-unit reference, more
/// when the list is wider, the grid centred). Window loads run one after another in the order asked, so card i is
/// always child i; a reload drops answers of earlier loads.
/// </summary>
public sealed class RoomsLoader : Component
{
    public const string LoadFailedNotice = "房间列表加载失败，请稍后下拉刷新";
    public const int FirstRoomsShown = 8;

    private readonly Queue<(int Offset, int Limit)> _pending = new();
    private bool _busy;
    private float _laidOutWidth = -1;

    public ObjectsPoolContentTypeEnum PoolType { get; set; }

    /// <summary>After each card is placed: the card, its index, the list's total after this load.</summary>
    public event Action<RoomItemUI, int, int>? UperLoaded;

    /// <summary>A window's cards are all placed (also for a window that placed none).</summary>
    public event Action? UperAllLoaded;

    /// <summary>The list is loaded again from the start.</summary>
    public event Action? Reload;

    /// <summary>A window could not be loaded (nothing placed; the list keeps what it has).</summary>
    public event Action<int>? LoadFailed;

    /// <summary>Every card went back to the pool.</summary>
    public event Action? Emptied;

    /// <summary>The grid was laid out again (the list's width or visible height changed).</summary>
    public event Action? Relaid;

    private ObjectsPool? _pool;

    public ObjectsPool? pool
    {
        get => _pool ??= ObjectsPool.Instance.GetValueOrDefault(PoolType);
        set => _pool = value;
    }

    /// <summary>The visible height of the list.</summary>
    public float InScreenH { get; set; }

    public Vector2 CrtCellSize { get; set; } = new(255, 255);
    public float top { get; set; } = 10;
    public Vector2 space { get; set; } = new(10, 10);
    public CateIdTypeEnum CateIdType { get; set; }
    public int CateId { get; set; }

    /// <summary>Cards in the grid's rows: 2 in the reference width, more in a wider list.</summary>
    public int Columns { get; private set; } = 2;

    /// <summary>Cards under the list.</summary>
    public int Count => transform.childCount;

    /// <summary>A window load is waiting for its answer or placing its cards.</summary>
    public bool Busy => _busy;

    protected override void Start()
    {
        var parent = transform.parent;
        if (parent != null) InScreenH = parent.rect.height;
        Relayout();
    }

    protected override void LateUpdate()
    {
        var parent = transform.parent;
        if (parent != null && parent.rect.height != InScreenH)
        {
            InScreenH = parent.rect.height;
            SetContainerSize(Count);
            Relaid?.Invoke();
        }
        if (transform.rect.width != _laidOutWidth)
        {
            Relayout();
            Relaid?.Invoke();
        }
    }

    /// <summary>Loads cards [offset, offset + limit) after any load still running.</summary>
    public void LoadCateRooms(int offset, int limit)
    {
        _pending.Enqueue((offset, limit));
        if (!_busy) RunNext();
    }

    private void RunNext()
    {
        while (!_busy && _pending.Count > 0)
        {
            var (offset, limit) = _pending.Dequeue();
            CrtCellSize = new Vector2(255, 255);
            if (CateIdType == CateIdTypeEnum.Normal)
            {
                // Fewer cards than the offset: the last window came back short, the list has ended.
                if (Count < offset) { UperAllLoaded?.Invoke(); continue; }
                Begin();
                var turn = mainThread.Current;
                RoomListRequests.RoomListAPI_Open(CateId,
                    record => OnMain(turn, () => PlaceRoutine(turn, offset, (record.data ?? []).Select(RoomCardData.From).ToList(), limit, directory: false)),
                    offset, limit, e => OnMain(turn, () => Failed(offset)));
            }
            else
            {
                Begin();
                var turn = mainThread.Current;
                // Every window asks for the same page; while its cached answer is fresh nothing goes out.
                RoomListRequests.RoomListCateHubAPI_Web(CateId,
                    record => OnMain(turn, () => PlaceRoutine(turn, offset, (record.data?.rl ?? []).Select(RoomCardData.From).ToList(), limit, directory: true)),
                    1, e => OnMain(turn, () => Failed(offset)));
            }
        }
    }

    private void Begin()
    {
        _busy = true;
        ProgressIndicatorManage.ShowStatic();
    }

    /// <summary>Runs <paramref name="action"/> on the main thread unless the list was reloaded or destroyed meanwhile.</summary>
    private void OnMain(MainThreadRelay.Turn turn, Func<IEnumerator?> action) => turn.Post(() =>
    {
        var routine = action();
        if (routine != null && isActiveAndEnabled) StartCoroutine(routine);
        else if (routine != null) Drain(routine); // a hidden list still takes its cards at once
    });

    private static void Drain(IEnumerator routine)
    {
        while (routine.MoveNext()) { }
    }

    private IEnumerator? Failed(int offset)
    {
        _busy = false;
        ProgressIndicatorManage.HideStatic();
        Toasts.Show(LoadFailedNotice, 2);
        LoadFailed?.Invoke(offset);
        RunNext();
        return null;
    }

    /// <summary>
    /// Places rooms as cards one per frame. An open-API answer is the window at <paramref name="offset"/>; a
    /// <paramref name="directory"/> answer is the whole list, of which [offset, offset + limit) is placed, the
    /// container sized for all of it while the list is still empty.
    /// </summary>
    private IEnumerator PlaceRoutine(MainThreadRelay.Turn turn, int offset, List<RoomCardData> rooms, int limit, bool directory)
    {
        if (!directory)
        {
            int total = offset + rooms.Count;
            SetContainerSize(total);
            for (int k = 0; k < rooms.Count; k++)
            {
                if (!turn.IsCurrent) yield break;
                Place(offset + k, total, rooms[k]);
                if (k + 1 < rooms.Count) yield return null;
            }
        }
        else
        {
            int total = rooms.Count;
            if (Count == 0) SetContainerSize(total);
            for (int i = offset; i < offset + limit && i < total; i++)
            {
                if (!turn.IsCurrent) yield break;
                Place(i, total, rooms[i]);
                if (i + 1 < offset + limit && i + 1 < total) yield return null;
            }
        }
        if (!turn.IsCurrent) yield break;
        _busy = false;
        UperAllLoaded?.Invoke();
        ProgressIndicatorManage.HideStatic(0.3f);
        RunNext();
    }

    /// <summary>Loads a second-level category from the start and shows its first eight rooms at once.</summary>
    public void LoadCate(int id) => LoadFirstRooms(CateIdTypeEnum.Normal, id);

    /// <summary>Loads a first-level category from the start and shows its first eight rooms at once.</summary>
    public void LoadMainCate(int id) => LoadFirstRooms(CateIdTypeEnum.Mix, id);

    private void LoadFirstRooms(CateIdTypeEnum type, int id)
    {
        CrtCellSize = new Vector2(255, 255);
        mainThread.Cancel();
        _pending.Clear();
        _busy = false;
        CateIdType = type;
        CateId = id;
        Reload?.Invoke();
        var turn = mainThread.Current;
        IEnumerator? Show(List<RoomCardData> rooms)
        {
            SetContainerSize(rooms.Count);
            for (int i = 0; i < Math.Min(FirstRoomsShown, rooms.Count); i++) Place(i, rooms.Count, rooms[i]);
            UperAllLoaded?.Invoke();
            return null;
        }
        if (type == CateIdTypeEnum.Normal)
            RoomListRequests.RoomListAPI_Open(id, r => OnMain(turn, () => Show((r.data ?? []).Select(RoomCardData.From).ToList())), 0, 28,
                _ => OnMain(turn, () => Failed(0)));
        else
            RoomListRequests.RoomListCateHubAPI_Web(id, r => OnMain(turn, () => Show((r.data?.rl ?? []).Select(RoomCardData.From).ToList())), 1,
                _ => OnMain(turn, () => Failed(0)));
    }

    /// <summary>Every card back to the pool, last first; answers still on their way are dropped, and atlases kept for reuse are disposed.</summary>
    public void BackAllToPool()
    {
        mainThread.Cancel();
        _pending.Clear();
        if (_busy) ProgressIndicatorManage.HideStatic(0.3f);
        _busy = false;
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var card = transform.GetChild(i).gameObject.GetComponent<RoomItemUI>();
            if (card != null) card.BackToPool(pool);
            else Destroy(transform.GetChild(i).gameObject);
        }
        SetContainerSize(0);
        // The atlases kept for the next window go too: an emptied list holds no picture at all.
        AtlasPool.Clear();
        Emptied?.Invoke();
    }

    /// <summary>Height for <paramref name="n"/> cards: top gap plus one pitch per row, at least the visible height.</summary>
    public void SetContainerSize(int n)
    {
        int rows = (n + Columns - 1) / Columns;
        float content = top + rows * (CrtCellSize.Y + space.Y);
        var t = transform;
        t.sizeDelta = new Vector2(t.sizeDelta.X, MathF.Max(content, InScreenH));
    }

    /// <summary>The anchored centre of card <paramref name="i"/>.</summary>
    public Vector2 CellCentre(int i) => CellCentre(i, Columns, transform.rect.width, CrtCellSize, space, top);

    /// <summary>
    /// Card <paramref name="i"/>'s centre in a grid of <paramref name="columns"/> cells under a top gap, centred in a
    /// list <paramref name="width"/> wide (with two 255 cells and 10 gaps in 540: x 137.5 and 402.5).
    /// </summary>
    public static Vector2 CellCentre(int i, int columns, float width, Vector2 cell, Vector2 gap, float topGap)
    {
        int column = i % columns, row = i / columns;
        float used = columns * cell.X + (columns + 1) * gap.X;
        float margin = MathF.Max(0, (width - used) / 2);
        float x = margin + gap.X + column * (cell.X + gap.X) + cell.X / 2;
        float y = -(topGap + row * (cell.Y + gap.Y) + cell.Y / 2);
        return new Vector2(x, y);
    }

    /// <summary>Columns for a list <paramref name="width"/> wide: as many whole cells as fit, at least two.</summary>
    public static int ColumnsFor(float width, float cell, float gap) =>
        Math.Max(2, (int)MathF.Floor((width - gap) / (cell + gap)));

    private void Relayout()
    {
        _laidOutWidth = transform.rect.width;
        Columns = ColumnsFor(_laidOutWidth, CrtCellSize.X, space.X);
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).anchoredPosition = CellCentre(i);
        SetContainerSize(Count);
    }

    private void Place(int i, int total, RoomCardData room)
    {
        var p = pool;
        if (p == null) { Log.Warning("a room list has no card pool"); return; }
        var go = p.Take(transform);
        go.SetActive(true);
        if (i <= FirstRoomsShown - 1) CardVisibility.Set(go, 1);
        var t = go.transform;
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.pivot = new Vector2(0.5f, 0.5f);
        t.sizeDelta = CrtCellSize;
        t.anchoredPosition = CellCentre(i);
        var card = go.GetComponent<RoomItemUI>();
        if (card == null) return;
        if (card.imgManage != null)
        {
            card.imgManage.gameObject.tag = ImageItemManage.WaitingTag;
            card.imgManage.CellSize = CrtCellSize;
        }
        card.Initial(room.Cover, room.RoomId.ToString(CultureInfo.InvariantCulture),
            [room.Audience.ToString(CultureInfo.InvariantCulture), room.Streamer, room.Title]);
        UperLoaded?.Invoke(card, i, total);
    }
}
