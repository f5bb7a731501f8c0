namespace Mivra.App.Catalogue;

// The platform's category and room-list answers, field for field. A missing field keeps 0 or "".

/// <summary>Second-level categories of one first-level category (the built-in table holds this form).</summary>
public sealed class Cate2List_RetData
{
    public int error;
    public Cate2ListData? data;

    public sealed class Cate2ListData
    {
        public List<Cate2Item>? cate2_list;
    }

    public sealed class Cate2Item
    {
        public int cate2_id;
        public string cate2_name = "";
        public string cate2_short_name = "";
    }
}

/// <summary>The open API's live list: the rooms directly under <c>data</c>.</summary>
public sealed class openAPI_roomList_ReturnData
{
    public int error;
    public List<Room>? data;

    public sealed class Room
    {
        public int room_id;
        public string room_src = "";
        public string room_name = "";
        public string owner_uid = "";
        public int hn;
        public string nickname = "";
        public string url = "";
    }
}

/// <summary>The web directory's room list under <c>data.rl</c>, with its short keys.</summary>
public sealed class cateHubroomList_Web_ReturnData
{
    public int error;
    public RoomListData? data;

    public sealed class RoomListData
    {
        public List<Room>? rl;
    }

    public sealed class Room
    {
        public int rid;
        public string rs1 = "";
        public string rn = "";
        public string uid = "";
        public int ol;
        public string nn = "";
    }
}

/// <summary>The app API v2 room list under <c>data.list</c>.</summary>
public sealed class roomList_ReturnData
{
    public int error;
    public RoomListData? data;

    public sealed class RoomListData
    {
        public List<Room>? list;
    }

    public sealed class Room
    {
        public int room_id;
        public string room_src = "";
        public string room_name = "";
        public int hn;
        public string nickname = "";
        public List<AnchorLabel>? anchor_label;
    }

    public sealed class AnchorLabel
    {
        public int id;
        public string tag = "";
    }
}

/// <summary>What a room card is filled with, whichever list the room came from.</summary>
public readonly record struct RoomCardData(int RoomId, string Cover, int Audience, string Streamer, string Title)
{
    public static RoomCardData From(openAPI_roomList_ReturnData.Room r) => new(r.room_id, r.room_src, r.hn, r.nickname, r.room_name);
    public static RoomCardData From(cateHubroomList_Web_ReturnData.Room r) => new(r.rid, r.rs1, r.ol, r.nn, r.rn);
    public static RoomCardData From(roomList_ReturnData.Room r) => new(r.room_id, r.room_src, r.hn, r.nickname, r.room_name);
}
