using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Mivra.Api;
using Mivra.Engine;
using Mivra.App.Net;

namespace Mivra.App.Accounts;

/// <summary>The batch-info answer of the message host.</summary>
public class BatchInfoRet
{
    public int status_code;
    public string message = "";
    public List<MsgUserInfo>? data;
}

/// <summary>
/// The two requests of the friends lookup: the friend-list API (ids) and the message host's batch-info API
/// (nicknames). Network failures and unreadable answers are logged and give null, so the account keeps its list.
/// </summary>
public static partial class FriendsLookup
{
    /// <summary>The friend-list request body; {0} is the message user id.</summary>
    public const string FriendListBody = "{{\"From_Account\":\"{0}\",\"TimeStamp\":0,\"StartIndex\":0,\"GetCount\":1000,\"LastStandardSequence\":0}}";

    /// <summary>What the user's notice says when the lookup failed; the account keeps the friends it had.</summary>
    public const string NetworkProblem = "好友列表读取失败：网络错误", UnreadableProblem = "好友列表读取失败：平台的回答无法识别";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    [GeneratedRegex("Info_Account\":\"([^\"]+)", RegexOptions.CultureInvariant, 1000)]
    private static partial Regex AccountPattern();

    /// <summary>
    /// The friend-list body for a message user id. The id is escaped as a JSON text, so an id holding quotes or
    /// backslashes stays one value and cannot add or change members of the body.
    /// </summary>
    public static string FriendListRequestBody(string msgUid) =>
        string.Format(CultureInfo.InvariantCulture, FriendListBody, JsonEncodedText.Encode(msgUid).Value);

    /// <summary>
    /// The batch-info body for ids: the form field uids holding the JSON list ["a","b"]. Each id is a JSON text
    /// and the whole list is form-encoded, so no id (whatever quotes, commas, brackets, "&amp;" or "=" it holds) can
    /// end the list, add an id or add a field.
    /// </summary>
    public static string BatchInfoBody(IEnumerable<string> ids) =>
        "uids=" + WebUtility.UrlEncode(JsonSerializer.Serialize(ids.ToArray()));

    /// <summary>Every friend id of a friend-list answer, in order.</summary>
    public static List<string> FriendIds(string answer) =>
        AccountPattern().Matches(answer).Select(m => m.Groups[1].Value).ToList();

    /// <summary>Entries without nulls, texts never null.</summary>
    public static List<MsgUserInfo> Clean(IEnumerable<MsgUserInfo?> entries) =>
        entries.OfType<MsgUserInfo>().Select(f => new MsgUserInfo { nickname = f.nickname ?? "", remark_name = f.remark_name ?? "" }).ToList();

    /// <summary>
    /// The batch-info answer (read and as text), or null when a request failed, the list named nobody or the answer
    /// is not readable JSON. An answer without <c>data</c> reads as an empty list. A failure (not an empty list) is
    /// also said to <paramref name="problem"/> in words for the user's notice, on the worker thread.
    /// </summary>
    public static async Task<(BatchInfoRet Ret, string Raw)?> FetchAsync(string friendListUrl, string msgUid, string sigCookie, string batchInfoUrl,
        Action<string>? problem = null)
    {
        string listAnswer;
        try
        {
            using var listRequest = new HttpRequestMessage(HttpMethod.Post, friendListUrl)
            {
                Content = new StringContent(FriendListRequestBody(msgUid), Encoding.UTF8, "application/json"),
            };
            listAnswer = await SendAsync(listRequest).ConfigureAwait(false);
        }
        catch (Exception e) when (IsRequestFailure(e))
        {
            Log.Warning($"friend list request failed: {e.Message}");
            problem?.Invoke(NetworkProblem);
            return null;
        }
        var ids = FriendIds(listAnswer);
        if (ids.Count == 0)
        {
            Log.Info("the friend list names nobody");
            return null;
        }

        string batchAnswer;
        try
        {
            using var batchRequest = new HttpRequestMessage(HttpMethod.Post, batchInfoUrl);
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(BatchInfoBody(ids)));
            content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
            batchRequest.Content = content;
            batchRequest.Headers.TryAddWithoutValidation("mv-device-id", "-");
            batchRequest.Headers.TryAddWithoutValidation("mv-client", "web");
            batchRequest.Headers.TryAddWithoutValidation("Cookie", sigCookie);
            batchAnswer = await SendAsync(batchRequest).ConfigureAwait(false);
        }
        catch (Exception e) when (IsRequestFailure(e))
        {
            Log.Warning($"batch info request failed: {e.Message}");
            problem?.Invoke(NetworkProblem);
            return null;
        }
        try
        {
            var ret = JsonSerializer.Deserialize<BatchInfoRet>(batchAnswer, Json);
            if (ret == null) throw new JsonException("null");
            ret.data = Clean(ret.data ?? []);
            return (ret, batchAnswer);
        }
        catch (JsonException)
        {
            Log.Warning("the batch info answer is not readable JSON; the friend list is left as it was");
            problem?.Invoke(UnreadableProblem);
            return null;
        }
    }

    // The text is read whatever the status: the message service answers its errors in the body.
    private static bool IsRequestFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or TimeoutException or IOException or BodyTooLargeException
            or InvalidOperationException or UriFormatException;

    private static Task<string> SendAsync(HttpRequestMessage request) => HttpFetch.TextAsync(request, anyStatus: true);
}
