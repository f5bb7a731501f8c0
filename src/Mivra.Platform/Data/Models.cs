namespace Mivra.Platform.Data;

/// <summary>A first-level category, with its second-level categories in display order.</summary>
public sealed record Category1(int Id, string Name, string ShortName, IReadOnlyList<Category2> Children);

/// <summary>A second-level category.</summary>
public sealed record Category2(int Id, string Name, string ShortName, int Cate1Id, bool IsVertical, bool PushNearby);

/// <summary>The person who streams in a room.</summary>
public sealed record Streamer(int Uid, string Name, string City, int Fans, long WeightGrams);

/// <summary>A gift rooms accept.</summary>
public sealed record Gift(int Id, string Name, int Type, float Price, float Contribution, string Description, string Intro);

/// <summary>A live room. <see cref="Alias"/> is the room's vanity name, usable instead of its id.</summary>
public sealed record Room(
    int Id,
    string? Alias,
    string Title,
    Streamer Owner,
    int Cate2Id,
    int Online,
    bool IsLive,
    bool IsVertical,
    long StartUnixTime,
    IReadOnlyList<int> GiftIds);

/// <summary>A visit in an account's watching history.</summary>
public sealed record HistoryVisit(int RoomId, long VisitUnixTime);

/// <summary>
/// A viewer account of the platform. <see cref="Password"/> is what the user types; the app API
/// receives only its MD5. The cookie values are what the web site sets after a login.
/// </summary>
public sealed record Account(
    int Uid,
    string UserName,
    string Password,
    string NickName,
    string Email,
    string Qq,
    string MobilePhone,
    string Token,
    long TokenExpiresUnixTime,
    long LastLoginUnixTime,
    int Level,
    int Score,
    int Gold,
    int GroupId,
    int? OwnRoomId,
    IReadOnlyList<int> FollowRoomIds,
    IReadOnlyList<HistoryVisit> History,
    string DevId,
    string Biz,
    string Stk,
    string Ltkid,
    string Auth);
