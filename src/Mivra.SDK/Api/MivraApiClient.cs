using Mivra.Api.Entity;
using Mivra.Common;

namespace Mivra.Api;

/// <summary>
/// Typed client of the platform's open API and app API v1. Task operations never throw for a
/// failed request (they complete with none); blocking operations run on the calling thread and
/// throw on a failed download or an unreadable answer.
/// </summary>
public sealed class MivraApiClient
{
    public const string OpenApiHostKey = "OpenApiHost";
    public const string AppApiV1HostKey = "AppApiV1Host";

    private readonly string _openHttp;
    private readonly string _appV1Http;
    private readonly string _appV1Https;

    /// <param name="openApiHost">Open-API host: a bare host name, or a base address with its scheme.</param>
    /// <param name="appApiV1Host">App-API v1 host, in the same form.</param>
    public MivraApiClient(string openApiHost, string appApiV1Host)
    {
        _openHttp = HostBase.Resolve(openApiHost, "http");
        _appV1Http = HostBase.Resolve(appApiV1Host, "http");
        _appV1Https = HostBase.Resolve(appApiV1Host, "https");
    }

    /// <summary>Reads "OpenApiHost" and "AppApiV1Host" from the host settings.</summary>
    public MivraApiClient(IReadOnlyDictionary<string, string> hostSettings)
        : this(Require(hostSettings, OpenApiHostKey), Require(hostSettings, AppApiV1HostKey))
    {
    }

    public Task<IEntity<RoomEntity>?> GetRoomAsync_Task(CancellationToken ct, int? id = null, string? name = null) =>
        EntityUtils.ToEntityAsync_Task<RoomEntity>(RoomUrl(id, name), ct);

    public Entity<RoomEntity> GetRoomAsync(int? id = null, string? name = null) =>
        EntityUtils.ToEntityAsync<RoomEntity>(RoomUrl(id, name));

    public Entity<List<RoomsEntity>> GetRoomsAsync(int? cateId = null, string? cateName = null, int offset = 0, int limit = 30) =>
        EntityUtils.ToEntityListAsync<RoomsEntity>(_openHttp + EntityUtils.Fmt(
            "/api/RoomApi/live/{0}?offset={1}&limit={2}", PathPart(EntityUtils.ToRoomKey(cateId, cateName)), offset, limit));

    public Entity<List<GameCategoryEntity>> GetGameCategoryAsync() =>
        EntityUtils.ToEntityListAsync<GameCategoryEntity>(_openHttp + "/api/RoomApi/game");

    public Task<IEntity<List<GameCategoryEntity>>?> GetGameCategoryAsync_Task(CancellationToken ct) =>
        EntityUtils.ToEntityAsync_Task<List<GameCategoryEntity>>(_openHttp + "/api/RoomApi/game", ct);

    public Entity<List<SearchEntity>> SearchAsync(string key, int offset, int limit) =>
        EntityUtils.ToEntityListAsync<SearchEntity>(_appV1Http + EntityUtils.Fmt(
            "/api/v1/searchNew/{0}/?offset={1}&limit={2}", PathPart(key), offset, limit));

    /// <summary>Signs in; the password travels only as the lower-case hex MD5 of what was typed.</summary>
    public Entity<UserEntity> LoginAsync(string userName, string password) =>
        EntityUtils.ToEntityAsync<UserEntity>(_appV1Https + EntityUtils.Fmt(
            "/api/v1/login?username={0}&password={1}", QueryPart(userName), Utils.ToMD5(password ?? "").ToLowerInvariant()));

    public Entity<UserEntity> GetUserAsync(string token) =>
        EntityUtils.ToEntityAsync<UserEntity>(_appV1Https + EntityUtils.Fmt("/api/v1/my_info?token={0}", QueryPart(token)));

    public Entity<List<FollowEntity>> GetFollowAsync(string token, int offset, int limit) =>
        EntityUtils.ToEntityListAsync<FollowEntity>(_appV1Https + EntityUtils.Fmt(
            "/api/v1/remind_list?token={0}&offset={1}&limit={2}", QueryPart(token), offset, limit));

    public Entity<List<HistoryEntity>> GetHistoryAsync(string token, int offset, int limit) =>
        EntityUtils.ToEntityListAsync<HistoryEntity>(_appV1Https + EntityUtils.Fmt(
            "/api/v1/history?token={0}&offset={1}&limit={2}", QueryPart(token), offset, limit));

    private string RoomUrl(int? id, string? name) =>
        _openHttp + EntityUtils.Fmt("/api/RoomApi/room/{0}", PathPart(EntityUtils.ToRoomKey(id, name)));

    // Typed texts (room names, search words, tokens) are escaped so they stay one path segment or
    // one query value: a name such as "a/../b?x=1" must not reach another endpoint. Plain names,
    // digits and letters are unchanged.
    private static string PathPart(string text) => Uri.EscapeDataString(text ?? "");

    private static string QueryPart(string text) => Uri.EscapeDataString(text ?? "");

    private static string Require(IReadOnlyDictionary<string, string> settings, string key)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value)
            ? value
            : throw new ArgumentException($"the host setting \"{key}\" is missing", nameof(settings));
    }
}
