using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// Loads the live first-level category list when it starts (from the one-day answer cache when fresh) and hands it
/// to the rolling category view: one header per first-level category, then the whole tree to
/// <see cref="RollTapAsync"/>. Also offers the room-list requests.
/// </summary>
public sealed class RoomApi_game_DataProvider : Component
{
    public const string LoadFailedNotice = "分类加载失败，点击重试";
    public const string LoadingNotice = "正在加载分类…";

    /// <summary>The rolling view's first-level list, with each category's second-level categories.</summary>
    public sealed class GetCate1List_ReturnData
    {
        public int error;
        public Cate1ListData? data;

        public sealed class Cate1ListData
        {
            public List<Cate1Item>? cate1_list;
        }

        public sealed class Cate1Item
        {
            public string cate_name = "";
            public int cate1_id;
            public int cate2_count;
            public List<Cate2Item>? cate2_list;
        }

        public sealed class Cate2Item
        {
            public int cate2_id;
            public string cate2_name = "";
            public string cate2_short_name = "";
            public string icon_url = "";
            public int is_vertical;
            public int push_nearby;
            public string small_icon_url = "";
        }
    }

    /// <summary>The rolling view's main header row.</summary>
    public IHeaderIndexer? Indexer { get; set; }

    /// <summary>The rolling view's page manager.</summary>
    public RollViewManage? RollTapAsync { get; set; }

    /// <summary>True once the tree was handed to the view.</summary>
    public bool Loaded { get; private set; }

    /// <summary>Where the view tells the user what is happening: loading, or failed with a retry.</summary>
    public Text? Notice { get; set; }

    protected override void Start() => Load();

    /// <summary>Fetches the list; on success the view is filled on the main thread, on failure the notice offers a retry.</summary>
    public void Load()
    {
        if (Loaded) return;
        SetNotice(LoadingNotice);
        var main = mainThread;
        RoomListRequests.Fetch<GetCate1List_ReturnData>(() => RoomListRequests.V2(RoomListRequests.GetLiveCate1List_url),
            RoomListRequests.DayLifetime, RoomListRequests.V2Headers,
            record => main.Post(() => Fill(record)),
            _ => main.Post(() => { if (!Loaded) SetNotice(LoadFailedNotice); }),
            r => r.data?.cate1_list != null);
    }

    /// <summary>A tap on the notice: tries again after a failure.</summary>
    public void Retry()
    {
        if (!Loaded && Notice?.text == LoadFailedNotice) Load();
    }

    private void SetNotice(string? text)
    {
        if (Notice == null) return;
        Notice.text = text ?? "";
        Notice.gameObject.SetActive(text != null);
    }

    private void Fill(GetCate1List_ReturnData record)
    {
        if (Loaded) return;
        Loaded = true;
        SetNotice(null);
        if (Indexer != null)
        {
            foreach (var hub in record.data!.cate1_list!) Indexer.AddHeaderTxt(hub.cate_name);
            Indexer.Initial();
        }
        RollTapAsync?.SetData(record);
    }

    public static void RoomListAPI(int cateId, Action<roomList_ReturnData> callback, int offset) =>
        RoomListRequests.RoomListAPI(cateId, callback, offset);

    public static void RoomListCateHubAPI(int cateId, Action<roomList_ReturnData> callback, int offset) =>
        RoomListRequests.RoomListCateHubAPI(cateId, callback, offset);

    public static void RoomListCateHubAPI_Web(int cateId, Action<cateHubroomList_Web_ReturnData> callback, int page) =>
        RoomListRequests.RoomListCateHubAPI_Web(cateId, callback, page);

    public static void RoomListAPI_Open(int cateId, Action<openAPI_roomList_ReturnData> callback, int offset, int limit) =>
        RoomListRequests.RoomListAPI_Open(cateId, callback, offset, limit);
}
