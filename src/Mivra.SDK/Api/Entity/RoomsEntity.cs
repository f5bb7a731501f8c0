using System.Text.Json;

namespace Mivra.Api.Entity;

/// <summary>One room in a room list.</summary>
public class RoomsEntity
{
    public int room_id;
    public string room_src = "";
    public string vertical_src = "";
    public int isVertical;
    public string cate_id = "";
    public string room_name = "";
    public string owner_uid = "";
    public string nickname = "";
    public int online;
    public string url = "";
    public string game_url = "";
    public string game_name = "";
    public string avatar = "";
}

/// <summary>One room of a search answer.</summary>
public class SearchRoomsEntity : RoomsEntity
{
    public string show_status = "";
    public string subject = "";
    public string show_time = "";
    public string specific_catalog = "";
    public string specific_status = "";
    public string vod_quality = "";
    /// <summary>The platform sends this as a number, a text, an array or null; kept as the JSON value it was.</summary>
    public JsonElement? child_id;
    public string fans = "";
    public int ranktype;
}

/// <summary>A page of search results.</summary>
public class SearchEntity
{
    public int count;
    public List<SearchRoomsEntity>? room;
}

/// <summary>A followed room of the signed-in user.</summary>
public class FollowEntity : SearchRoomsEntity
{
    public string id = "";
    public string name = "";
    public string game_tag_id = "";
    public string game_tag_name = "";
    public string owner = "";
    public string owner_avatar_small = "";
    public string owner_avatar_middle = "";
    public string owner_avatar_big = "";
    public string remind_status = "";
    public string live_status = "";
}

/// <summary>A room from the signed-in user's watching history.</summary>
public class HistoryEntity : SearchRoomsEntity
{
    public string oid = "";
    public string n = "";
    public string lt = "";
    public string uc = "";
    public string ls = "";
    public string on = "";
}
