using System.Globalization;

namespace Mivra.Platform.Data;

/// <summary>
/// The stand-in platform's content: categories, rooms, streamers, gifts and accounts, seeded and
/// deterministic (the same seed gives the same content), with the lookups the hosts need.
/// Immutable once built, so every request thread may read it.
/// </summary>
public sealed class PlatformData
{
    public const int DefaultSeed = 20250101;

    /// <summary>The moment the content describes: start times and history lie before it.</summary>
    public static readonly DateTimeOffset BaseTime = new(2025, 1, 1, 20, 0, 0, TimeSpan.FromHours(8));

    private readonly Dictionary<int, Category1> _levels1;
    private readonly Dictionary<int, Category2> _levels2;
    private readonly Dictionary<string, Category2> _levels2ByName;
    private readonly Dictionary<int, Room> _rooms;
    private readonly Dictionary<string, Room> _roomsByAlias;
    private readonly Dictionary<int, Room[]> _roomsByCategory2;
    private readonly Dictionary<int, Gift> _gifts;
    private readonly Dictionary<int, Streamer> _streamers;
    private readonly Dictionary<string, Account> _accountsByUserName;
    private readonly Dictionary<string, Account> _accountsByToken;
    private readonly Dictionary<int, Account> _accountsByUid;

    private PlatformData(int seed, int extraRooms)
    {
        Seed = seed;
        var (levels1, gifts, rooms, accounts) = PlatformSeeder.Build(seed, BaseTime, extraRooms);
        Categories1 = levels1;
        Categories2 = levels1.SelectMany(l => l.Children).ToList();
        Gifts = gifts;
        Rooms = rooms;
        Accounts = accounts;

        _levels1 = levels1.ToDictionary(c => c.Id);
        _levels2 = Categories2.ToDictionary(c => c.Id);
        _levels2ByName = new Dictionary<string, Category2>(StringComparer.OrdinalIgnoreCase);
        foreach (var c in Categories2)
        {
            _levels2ByName.TryAdd(c.ShortName, c);
            _levels2ByName.TryAdd(c.Name, c);
        }
        _rooms = rooms.ToDictionary(r => r.Id);
        _roomsByAlias = rooms.Where(r => r.Alias is not null).ToDictionary(r => r.Alias!, StringComparer.Ordinal);
        _roomsByCategory2 = rooms.GroupBy(r => r.Cate2Id).ToDictionary(g => g.Key, g => OrderByAudience(g));
        _gifts = gifts.ToDictionary(g => g.Id);
        _streamers = rooms.Select(r => r.Owner).DistinctBy(s => s.Uid).ToDictionary(s => s.Uid);
        _accountsByUserName = accounts.ToDictionary(a => a.UserName, StringComparer.Ordinal);
        _accountsByToken = accounts.ToDictionary(a => a.Token, StringComparer.Ordinal);
        _accountsByUid = accounts.ToDictionary(a => a.Uid);
        LiveRooms = OrderByAudience(rooms.Where(r => r.IsLive));
    }

    /// <summary>The content for <paramref name="seed"/>; <paramref name="extraRooms"/> rooms beyond the first 400 (more make long lists for measuring).</summary>
    public static PlatformData Create(int seed = DefaultSeed, int extraRooms = PlatformSeeder.ExtraRoomCount) => new(seed, Math.Max(0, extraRooms));

    public int Seed { get; }
    public IReadOnlyList<Category1> Categories1 { get; }
    public IReadOnlyList<Category2> Categories2 { get; }
    public IReadOnlyList<Gift> Gifts { get; }
    public IReadOnlyList<Room> Rooms { get; }
    public IReadOnlyList<Account> Accounts { get; }

    /// <summary>Every live room, largest audience first.</summary>
    public IReadOnlyList<Room> LiveRooms { get; }

    public Room? Room(int id) => _rooms.GetValueOrDefault(id);

    /// <summary>A room by the open API's room key: a decimal id, else the room's vanity name (exact).</summary>
    public Room? FindRoom(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return Room(id);
        return _roomsByAlias.GetValueOrDefault(key);
    }

    public Category1? Category1(int id) => _levels1.GetValueOrDefault(id);

    public Category2? Category2(int id) => _levels2.GetValueOrDefault(id);

    /// <summary>A second-level category by decimal id, short name or name (letter case ignored).</summary>
    public Category2? FindCategory2(string key)
    {
        if (string.IsNullOrEmpty(key)) return null;
        if (int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return Category2(id);
        return _levels2ByName.GetValueOrDefault(key);
    }

    /// <summary>Rooms of a second-level category, live or not, largest audience first.</summary>
    public IReadOnlyList<Room> RoomsIn(int cate2Id) => _roomsByCategory2.GetValueOrDefault(cate2Id) ?? [];

    /// <summary>Live rooms of a second-level category, largest audience first.</summary>
    public IReadOnlyList<Room> LiveRoomsIn(int cate2Id) => RoomsIn(cate2Id).Where(r => r.IsLive).ToList();

    /// <summary>Rooms of every second-level category under a first-level one, largest audience first.</summary>
    public IReadOnlyList<Room> RoomsInLevel1(int cate1Id) =>
        Category1(cate1Id) is { } level ? OrderByAudience(level.Children.SelectMany(c => RoomsIn(c.Id))) : [];

    /// <summary>Live rooms of every second-level category under a first-level one, largest audience first.</summary>
    public IReadOnlyList<Room> LiveRoomsInLevel1(int cate1Id) => RoomsInLevel1(cate1Id).Where(r => r.IsLive).ToList();

    /// <summary>Rooms whose id, vanity name, title or streamer name contains the key (letter case ignored); live first.</summary>
    public IReadOnlyList<Room> Search(string key)
    {
        if (string.IsNullOrWhiteSpace(key)) return [];
        var word = key.Trim();
        return Rooms
            .Where(r => r.Id.ToString(CultureInfo.InvariantCulture) == word
                        || (r.Alias?.Contains(word, StringComparison.OrdinalIgnoreCase) ?? false)
                        || r.Title.Contains(word, StringComparison.OrdinalIgnoreCase)
                        || r.Owner.Name.Contains(word, StringComparison.OrdinalIgnoreCase))
            .OrderByDescending(r => r.IsLive).ThenByDescending(r => r.Online).ThenBy(r => r.Id)
            .ToList();
    }

    public Gift? Gift(int id) => _gifts.GetValueOrDefault(id);

    public Streamer? Streamer(int uid) => _streamers.GetValueOrDefault(uid);

    public Account? AccountByUserName(string userName) => _accountsByUserName.GetValueOrDefault(userName);

    public Account? AccountByToken(string token) => _accountsByToken.GetValueOrDefault(token);

    public Account? Account(int uid) => _accountsByUid.GetValueOrDefault(uid);

    private static Room[] OrderByAudience(IEnumerable<Room> rooms) =>
        rooms.OrderByDescending(r => r.Online).ThenBy(r => r.Id).ToArray();
}
