using System.Collections;
using System.Numerics;
using Mivra.App.Catalogue;
using Mivra.App.Images;
using Mivra.App.Net;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// The rooms of a web-site category page, or of one of its sub-category tags, as room cards in two columns under
/// this object (its content rectangle). A page's tags fill <see cref="TagUIManage"/>; a tag's rooms come from the
/// web host's JSON directory. Cards come from and go back to the room-card pool. A failed page says so through
/// <see cref="Failed"/>.
/// </summary>
public sealed class WebPageLoader : Component
{
    public const string YzPath = "/directory/game/yz";
    public const string FailedText = "分类页面加载失败，请稍后再试";

    public ObjectsPoolContentTypeEnum PoolType { get; set; } = ObjectsPoolContentTypeEnum.RoomItemUI;
    public TagUI? TagUIManage { get; set; }

    public event Action<RoomItemUI, int, int>? UperLoaded;
    public event Action? UperAllLoaded;
    public event Action? Reload;
    public event Action<string>? Failed;

    public float InScreenH { get; set; }
    public Vector2 CrtCellSize { get; private set; } = new(255, 255);
    public Vector2 space { get; set; } = new(10, 10);
    public Vector2 YzCellSize { get; set; } = new(255, 400);

    /// <summary>Cards placed for the list shown now.</summary>
    public int Count { get; private set; }

    private ObjectsPool? pool;

    protected override void Start()
    {
        pool = ObjectsPool.Instance.GetValueOrDefault(PoolType);
        if (InScreenH <= 0) InScreenH = transform.parent?.rect.height ?? 0;
        if (TagUIManage != null) TagUIManage.ItemClick += TagClick;
    }

    /// <summary>Runs the page loads; a component that stays active while this list may be hidden (this one when unset).</summary>
    public Component? RoutineOwner { get; set; }

    /// <summary>Starts <see cref="LoadUpersAndTags"/> for <paramref name="url"/>.</summary>
    public void Open(string url) => (RoutineOwner ?? this).StartCoroutine(LoadUpersAndTags(url));

    public IEnumerator LoadUpersAndTags(string url)
    {
        var turn = mainThread.Next();
        CrtCellSize = url.Contains(YzPath, StringComparison.Ordinal) ? YzCellSize : new Vector2(255, 255);
        Clear();
        TagUIManage?.Clear();
        var fetch = GetAsync(url);
        yield return new WaitForTask(fetch);
        if (!turn.IsCurrent) yield break;
        if (!fetch.IsCompletedSuccessfully)
        {
            var e = fetch.Exception?.GetBaseException();
            Log.Warning($"the category page {HttpHelper.SafeAddress(url)} was not loaded: {e?.GetType().Name}: {e?.Message}");
            SetContainer(0);
            Failed?.Invoke(FailedText);
            UperAllLoaded?.Invoke();
            yield break;
        }
        var page = fetch.Result;
        var tags = WebPageScan.Tags(page);
        if (TagUIManage != null)
        {
            foreach (var tag in tags) TagUIManage.AddTag(tag.Name, tag.Link);
            if (TagUIManage.Items.Count > 0) TagUIManage.SetClickStyle(TagUIManage.Items[0]);
        }
        var rooms = WebPageScan.Rooms(page);
        SetContainer(rooms.Count);
        for (int i = 0; i < rooms.Count; i++) Place(i, 0, rooms[i].Cover, rooms[i].RoomId, rooms[i].Audience, rooms[i].Streamer, rooms[i].Title);
        UperAllLoaded?.Invoke();
    }

    public void TagClick(string url)
    {
        var turn = mainThread.Next();
        Clear();
        RoomListRequests.Fetch<GetTagRoomsRet>(() => url, RoomListRequests.MinuteLifetime, null,
            ret => turn.Post(() =>
            {
                var list = ret.data!.rl!;
                SetContainer(list.Count);
                for (int i = 0; i < list.Count; i++)
                {
                    var r = list[i];
                    Place(i, list.Count, r.rs1, r.rid.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        r.ol.ToString(System.Globalization.CultureInfo.InvariantCulture), r.nn, r.rn);
                }
                UperAllLoaded?.Invoke();
            }),
            _ => turn.Post(() => Failed?.Invoke(FailedText)),
            r => r.data?.rl != null);
    }

    private void Clear()
    {
        Reload?.Invoke();
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            var card = transform.GetChild(i).gameObject.GetComponent<RoomItemUI>();
            if (card == null) continue;
            if (pool != null) card.BackToPool(pool);
            else Destroy(card.gameObject);
        }
        Count = 0;
    }

    /// <summary>Scrolls to the top and sizes the content for <paramref name="n"/> cards, at least the visible height.</summary>
    public void SetContainer(int n)
    {
        transform.anchoredPosition = Vector2.Zero;
        int rows = (n + 1) / 2;
        float content = rows * (CrtCellSize.Y + space.Y);
        transform.sizeDelta = new Vector2(transform.sizeDelta.X, MathF.Max(content, InScreenH));
    }

    private void Place(int i, int total, string cover, string id, string audience, string streamer, string title)
    {
        GameObject go;
        if (pool != null) go = pool.Take(transform);
        else return;
        var card = go.GetComponent<RoomItemUI>()!;
        var t = go.transform;
        t.anchorMin = t.anchorMax = new Vector2(0, 1);
        t.pivot = new Vector2(0.5f, 0.5f);
        int column = i % 2, row = i / 2;
        float x = column == 0 ? space.X + CrtCellSize.X / 2 : 2 * space.X + 1.5f * CrtCellSize.X;
        float y = -(row * (CrtCellSize.Y + space.Y) + CrtCellSize.Y / 2);
        t.anchoredPosition = new Vector2(x, y);
        t.sizeDelta = CrtCellSize;
        if (card.imgManage != null)
        {
            card.imgManage.gameObject.tag = ImageItemManage.WaitingTag;
            card.imgManage.CellSize = CrtCellSize;
        }
        CardVisibility.Set(go, 1);
        card.Initial(cover, id, [audience, streamer, title]);
        card.InitialImage(true);
        Count++;
        UperLoaded?.Invoke(card, i, total);
    }

    private static Task<string> GetAsync(string url) => Task.Run(() => HttpFetch.TextAsync(HttpFetch.Get(url)));
}

/// <summary>The web directory's answer for a tag: the rooms under <c>data.rl</c>. <c>code</c> is not consulted.</summary>
public sealed class GetTagRoomsRet
{
    public int code;
    public string msg = "";
    public TagData? data;

    public sealed class TagData
    {
        public List<TagRoom>? rl;
    }

    public sealed class TagRoom
    {
        public string nn = "";
        public int rid;
        public string rs1 = "";
        public string rn = "";
        public int ol;
    }
}
