using Mivra.Api.Entity;

namespace Mivra.App.Player;

/// <summary>The current room, shared by the whole process: written before the watching scene opens.</summary>
public partial class RoomInfoManage
{
    /// <summary>The current room's numeric id; 0 before any room was chosen.</summary>
    public static int RoomId;

    /// <summary>The current room's record (the full open-API record, or one holding only its name); null until chosen.</summary>
    public static RoomEntity? RoomEntity;
}
