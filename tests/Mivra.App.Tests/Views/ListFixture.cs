/*
 * Builds a room list page and its card pool on an inactive root, wires them together, then
 * activates the root and runs one frame, so a test starts with a page that is ready but has been
 * asked for no rooms. Placed and AllLoaded record what the loader reports from then on. The two
 * static helpers write the answers a server gives: the open API's rooms directly under data, the
 * web directory's under data.rl.
 */
using System.Text.Json;
using Mivra.App.Catalogue;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Views;

/// <summary>A room list page as the categories screen makes it, on a 540 x 960 canvas, with its card pool.</summary>
internal sealed class ListFixture
{
    public GameObject Root { get; }
    public RoomListPage Page { get; }
    public ObjectsPool Pool { get; }
    public RoomsLoader Loader => Page.Loader;
    public SmartScrollRect List => Page.List;
    /// <summary>
    /// One entry per card in the order of placing, never cleared, so it also shows cards placed
    /// twice or out of turn.
    /// </summary>
    public List<(int Index, int Total)> Placed { get; } = new();
    public int AllLoaded { get; private set; }

    public ListFixture(Mivra.Engine.Engine engine, CateIdTypeEnum type = CateIdTypeEnum.Normal, int cateId = 1, int poolSize = 4)
    {
        Root = new GameObject("Root");
        Root.SetActive(false);
        Root.AddComponent<Canvas>();
        var poolObj = new GameObject("Pool");
        Pool = poolObj.AddComponent<ObjectsPool>();
        Pool.InitialCount = poolSize;
        Pool.ItemTemplate = RoomCardBuilder.Template();
        var pageObj = RollViewBuilder.SubPageTemplate().Instantiate(Root.transform);
        // The page hangs under the inactive root, so the loader is found only because inactive
        // objects are included.
        Page = new RoomListPage(pageObj.transform, pageObj.GetComponent<SmartScrollRect>()!, pageObj.GetComponentInChildren<RoomsLoader>(includeInactive: true)!);
        Loader.pool = Pool;
        Loader.CateIdType = type;
        Loader.CateId = cateId;
        // Subscribed before activation, so no report can be missed.
        Loader.UperLoaded += (_, i, total) => Placed.Add((i, total));
        Loader.UperAllLoaded += () => AllLoaded++;
        Root.SetActive(true);
        engine.Frame(1 / 60f);
    }

    public int Count => Loader.Count;

    /// <summary>
    /// Children of the loader stand in list order, so child i is the card of room index i.
    /// </summary>
    public RoomItemUI Card(int i) => Loader.transform.GetChild(i).gameObject.GetComponent<RoomItemUI>()!;

    /// <summary>An open-API live list of <paramref name="n"/> rooms numbered from <paramref name="first"/> (covers from <paramref name="cover"/>, none by default).</summary>
    public static string OpenRooms(int first, int n, Func<int, string>? cover = null) => JsonSerializer.Serialize(new
    {
        error = 0,
        data = Enumerable.Range(first, n).Select(id => new { room_id = id, room_src = cover?.Invoke(id) ?? "", room_name = "room " + id, owner_uid = "1", hn = 100000 - id, nickname = "s" + id, url = "/" + id }),
    });

    /// <summary>A web directory answer of <paramref name="n"/> rooms.</summary>
    public static string DirectoryRooms(int n) => JsonSerializer.Serialize(new
    {
        error = 0,
        data = new { rl = Enumerable.Range(1, n).Select(id => new { rid = id, rs1 = "", rn = "room " + id, uid = "1", ol = 1000 - id, nn = "s" + id }) },
    });
}
