namespace Mivra.Api.Entity;

/// <summary>One room as the open API's room path answers it.</summary>
public class RoomEntity
{
    public int room_id;
    public string room_thumb = "";
    public string cate_id = "";
    public string cate_name = "";
    public string room_name = "";
    /// <summary>"1" while the room is live.</summary>
    public string room_status = "";
    public string owner_name = "";
    public string owner_avatar = "";
    public int online;
    public string owner_weight = "";
    public string fans_num = "";
    public string start_time = "";
    public List<GiftEntity>? gift;
}

/// <summary>A gift a room accepts.</summary>
public class GiftEntity
{
    public string id = "";
    public string name = "";
    public string type = "";
    public float pc;
    public float gx;
    public string desc = "";
    public string intro = "";
    public string mimg = "";
    public string himg = "";
}
