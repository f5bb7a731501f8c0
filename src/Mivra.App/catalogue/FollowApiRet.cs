namespace Mivra.App.Catalogue;

/// <summary>The follow-list endpoint's answer; <c>error</c> 0 is success.</summary>
public class FollowApiRet
{
    public int error;
    public FollowApiData? data;
}

public class FollowApiData
{
    public List<MyFollowInfo>? list;
}

/// <summary>One followed room.</summary>
public class MyFollowInfo
{
    /// <summary>The merge key.</summary>
    public string room_id = "";
    public string room_src = "";
    public string vertical_src = "";
    public string room_name = "";
    public string nickname = "";
    public string avatar_small = "";
    public string online = "";
    /// <summary>2 = off the air; anything else = live.</summary>
    public int show_status;

    public bool IsOffAir => show_status == 2;
}
