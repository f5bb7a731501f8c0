using System.Globalization;
using System.Text.Json;
using Mivra.Api;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// The category and room-list requests, built once and offered by both providers: each builds its address from
/// the host settings, goes through <see cref="HttpHelper.CacheGet"/> and hands the parsed record to the caller on
/// the worker thread (or at once on a cache hit). An answer that does not parse, or has no <c>data</c>, is logged
/// and reported as a failure; a failed request calls back nothing but the optional failure handler.
/// </summary>
public static class RoomListRequests
{
    public const string AppApiV2HostKey = "AppApiV2Host";
    public const string WebHostKey = "WebHost";
    public const string OpenApiHostKey = "OpenApiHost";

    public const string GetCate1List_url = "/live/cate/getCate1List1?limit=100&client_sys=android";
    public const string GetLiveCate1List_url = "/live/cate/getLiveCate1List?client_sys=android";
    public const string GetCate2List_url = "/live/cate/getCate2List1?limit=100&cate1_id={0}&client_sys=android";
    public const string RoomListAPI_url = "/gv2api/rkc/roomlist/2_{2}/{0}/{1}/android?client_sys=android";
    public const string RoomListCateHubAPI_url = "/gv2api/rkc/roomlist/1_{2}/{0}/{1}/android?client_sys=android";
    public const string RoomListCateHubAPI_Web_url = "/gapi/rkc/directory/1_{1}/{0}";
    public const string RoomListAPI_Open_url = "/api/RoomApi/live/{2}?offset={0}&limit={1}";

    /// <summary>The v2 room lists are always asked 20 at a time.</summary>
    public const int V2WindowSize = 20;

    public const float DayLifetime = 86400;
    public const float MinuteLifetime = 60;

    /// <summary>The header every app-API v2 request carries.</summary>
    public static readonly IReadOnlyList<(string Name, string Value)> V2Headers = [("Accept-Encoding", "gzip, deflate, br")];

    public static string V2(string pathAndQuery) => HostBase.Resolve(AppSettings.Get(AppApiV2HostKey), "https") + pathAndQuery;
    public static string Web(string pathAndQuery) => HostBase.Resolve(AppSettings.Get(WebHostKey), "https") + pathAndQuery;
    public static string Open(string pathAndQuery) => HostBase.Resolve(AppSettings.Get(OpenApiHostKey), "http") + pathAndQuery;

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Second-level rooms from the app API v2 (20 from <paramref name="offset"/>).</summary>
    public static void RoomListAPI(int cateId, Action<roomList_ReturnData> callback, int offset, Action<Exception>? failed = null) =>
        Fetch(() => V2(F(RoomListAPI_url, offset, V2WindowSize, cateId)), DayLifetime, V2Headers, callback, failed, r => r.data != null);

    /// <summary>First-level rooms from the app API v2 (20 from <paramref name="offset"/>).</summary>
    public static void RoomListCateHubAPI(int cateId, Action<roomList_ReturnData> callback, int offset, Action<Exception>? failed = null) =>
        Fetch(() => V2(F(RoomListCateHubAPI_url, offset, V2WindowSize, cateId)), DayLifetime, V2Headers, callback, failed, r => r.data != null);

    /// <summary>First-level rooms from the web directory; <paramref name="page"/> counts from 1.</summary>
    public static void RoomListCateHubAPI_Web(int cateId, Action<cateHubroomList_Web_ReturnData> callback, int page, Action<Exception>? failed = null) =>
        Fetch(() => Web(F(RoomListCateHubAPI_Web_url, page, cateId)), MinuteLifetime, null, callback, failed, r => r.data != null);

    /// <summary>Second-level rooms from the open API.</summary>
    public static void RoomListAPI_Open(int cateId, Action<openAPI_roomList_ReturnData> callback, int offset, int limit, Action<Exception>? failed = null) =>
        Fetch(() => Open(F(RoomListAPI_Open_url, offset, limit, cateId)), MinuteLifetime, null, callback, failed, r => r.data != null);

    /// <summary>
    /// Fetches through the answer cache and parses the text; <paramref name="complete"/> says whether the record has
    /// its data. The address is built here, so a missing host setting is reported like any failed request.
    /// <paramref name="cacheAddress"/>, when given, turns the address into the one its answer is kept under.
    /// </summary>
    public static void Fetch<T>(Func<string> address, float lifetime, IReadOnlyList<(string Name, string Value)>? headers,
        Action<T> callback, Action<Exception>? failed, Func<T, bool> complete, Func<string, string>? cacheAddress = null) where T : class
    {
        string url = "";
        void Parse(string text)
        {
            if (TryParse(text, complete, out var record, out var problem)) callback(record);
            else
            {
                Log.Warning($"the answer of {HttpHelper.SafeAddress(url)} was not used: {problem}");
                failed?.Invoke(new InvalidDataException(problem));
            }
        }

        try
        {
            url = address();
            HttpHelper.CacheGet(url, lifetime, Parse, headers, failed, cacheAddress?.Invoke(url));
        }
        catch (Exception e)
        {
            // A host setting that is missing or empty: nothing goes out.
            Log.Warning($"a list request was not sent: {e.Message}");
            failed?.Invoke(e);
        }
    }

    /// <summary>Reads <paramref name="text"/> as <typeparamref name="T"/>; false with a reason when it does not parse or lacks its data.</summary>
    public static bool TryParse<T>(string text, Func<T, bool> complete, out T record, out string problem) where T : class
    {
        record = null!;
        problem = "";
        T? parsed;
        try { parsed = JsonSerializer.Deserialize<T>(text, ApiJson.Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            problem = "it is not the expected JSON (" + e.Message + ")";
            return false;
        }
        if (parsed == null || !complete(parsed))
        {
            problem = "it has no data";
            return false;
        }
        record = parsed;
        return true;
    }
}
