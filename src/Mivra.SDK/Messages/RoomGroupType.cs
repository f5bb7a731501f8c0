namespace Mivra.SDK.Messages;

/// <summary>A user's role in a room.</summary>
public enum RoomGroupType
{
    UnKnow = -1,
    Guest = 0,
    Normal = 1,
    TempAdmin = 2,
    RoomAdmin = 3,
    SuperAdmin = 4,
    Owner = 5,
    Creator = 5,
}

public static class RoomGroupTypeExt
{
    /// <summary>The role's display name; "" for a normal viewer and "未知" for any value not listed.</summary>
    public static string GetName(this RoomGroupType type) => (int)type switch
    {
        0 => "游客",
        1 => "",
        2 => "临时房管",
        3 => "房管",
        4 => "超管",
        5 => "主播",
        _ => "未知",
    };
}
