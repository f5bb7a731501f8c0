/*
 * Signs stream-address requests and checks the answers, the refusals and the FLV streams behind
 * the addresses. SignedUrl builds the address with its digest, GetJson fetches it, and rtmp_url
 * and rtmp_live joined by a slash make the stream's link. Rooms are picked from the platform's
 * data by their properties and not by fixed ids. The last test counts the streams of the whole
 * shared platform and the child processes, so it needs other tests to leave none running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Mivra.Platform.Tests.Web;

/// <summary>The signed stream-address API and the rooms' live streams of the legacy web host.</summary>
[Collection(StandInCollection.Name)]
public class LegacyWebAgainstStandInTests(StandInFixture fixture)
{
    private string Key => fixture.Platform.Settings["StreamSignKey"];
    private string Host => fixture.Platform.Settings["LegacyWebHost"];
    /// <summary>
    /// Searched anew at each use, so a test that uses it twice relies on the list not changing in
    /// between.
    /// </summary>
    private Data.Room LiveLandscape => fixture.Platform.Data.LiveRooms.First(r => !r.IsVertical && r.Online >= 1000 && r.Id % 7 != 3);
    private Data.Room LivePortrait => fixture.Platform.Data.LiveRooms.First(r => r.IsVertical);
    private Data.Room OffAir => fixture.Platform.Data.Rooms.First(r => !r.IsLive);

    /// <summary>
    /// Gives lower-case hex, which matters because the server refuses the same digest in upper
    /// case.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(text)));
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The digest covers the text from room/ to the time, followed by the key; the /api/v1/ prefix
    /// and the auth parameter stay out. For room 5 at time 1800000000 that is
    /// room/5?aid=wp&amp;client_sys=wp&amp;time=1800000000 plus the key. The auth function lets a
    /// test sign the same text wrongly.
    /// </summary>
    private string SignedUrl(int room, long time, Func<string, string>? auth = null)
    {
        var pathAndQuery = $"room/{room}?aid=wp&client_sys=wp&time={time.ToString(CultureInfo.InvariantCulture)}";
        return Host + "/api/v1/" + pathAndQuery + "&auth=" + (auth ?? (p => Md5(p + Key)))(pathAndQuery);
    }

    private async Task<JsonElement> GetJson(string url)
    {
        var text = await fixture.Http.GetStringAsync(url);
        // Clone detaches the element from its document, so the caller can keep it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task A_signed_request_gets_the_room_s_stream_addresses()
    {
        var room = LiveLandscape;
        var answer = await GetJson(SignedUrl(room.Id, Now));
        Assert.Equal(0, answer.GetProperty("error").GetInt32());
        var data = answer.GetProperty("data");
        Assert.Equal(Host + "/live", data.GetProperty("rtmp_url").GetString());
        // Only the start is compared, because the query after the question mark carries a token.
        Assert.StartsWith($"{room.Id}.flv?", data.GetProperty("rtmp_live").GetString());
        Assert.StartsWith($"{room.Id}_900.flv?", data.GetProperty("rtmp_multi_bitrate").GetProperty("middle").GetString());
        Assert.StartsWith($"{room.Id}_550.flv?", data.GetProperty("rtmp_multi_bitrate").GetProperty("middle2").GetString());
        Assert.Equal(0, data.GetProperty("isVertical").GetInt32());

        var portrait = await GetJson(SignedUrl(LivePortrait.Id, Now));
        Assert.Equal(1, portrait.GetProperty("data").GetProperty("isVertical").GetInt32());
    }

    /// <summary>
    /// Holds names instead of addresses: member data is static and cannot reach the fixture, so the
    /// test builds the address from the name.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "wrong key", 103 },
        { "digest over /api/v1/ too", 103 },
        { "upper-case digest", 103 },
        { "stale", 104 },
        { "unknown room", 101 },
        { "off air", 105 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_bad_or_stale_request_is_refused_with_an_error_answer(string what, int error)
    {
        var room = LiveLandscape.Id;
        // Each arm changes one thing in an otherwise valid request; stale, for one, is signed
        // correctly but an hour old. Off air is the default arm, so a mistyped name would land
        // there.
        var url = what switch
        {
            "wrong key" => SignedUrl(room, Now, p => Md5(p + "00000000000000000000")),
            "digest over /api/v1/ too" => SignedUrl(room, Now, p => Md5("/api/v1/" + p + Key)),
            "upper-case digest" => SignedUrl(room, Now, p => Md5(p + Key).ToUpperInvariant()),
            "stale" => SignedUrl(room, Now - 3600),
            "unknown room" => SignedUrl(999_999, Now),
            _ => SignedUrl(OffAir.Id, Now),
        };
        // GetJson throws on a failed status, so these refusals are successful responses with the
        // reason in the error field.
        var answer = await GetJson(url);
        Assert.Equal(error, answer.GetProperty("error").GetInt32());
        Assert.False(answer.TryGetProperty("data", out _));
    }

    [Fact]
    public async Task Streams_of_off_air_rooms_and_bad_tokens_are_refused()
    {
        var data = (await GetJson(SignedUrl(LiveLandscape.Id, Now))).GetProperty("data");
        var live = data.GetProperty("rtmp_live").GetString()!;
        // Keeps the live room's token and changes only the file name to an off-air room. The
        // answer is 404 and not 403, so being off air decides before the token does.
        var forged = live.Replace($"{LiveLandscape.Id}.flv", $"{OffAir.Id}.flv", StringComparison.Ordinal);
        using (var offAir = await fixture.Http.GetAsync(Host + "/live/" + forged))
            Assert.Equal(System.Net.HttpStatusCode.NotFound, offAir.StatusCode);
        // This room is on air too, which leaves the token as the reason for the 403: a token is
        // good for its own room only.
        var otherRoom = fixture.Platform.Data.LiveRooms.First(r => r.Id != LiveLandscape.Id).Id;
        using (var wrongToken = await fixture.Http.GetAsync(Host + "/live/" + live.Replace($"{LiveLandscape.Id}.flv", $"{otherRoom}.flv", StringComparison.Ordinal)))
            Assert.Equal(System.Net.HttpStatusCode.Forbidden, wrongToken.StatusCode);
    }

    [Fact]
    public async Task Viewers_of_a_room_share_one_stream_that_stops_after_the_last_leaves_and_ffprobe_reads_it()
    {
        var room = LivePortrait; // its own stream: no other test watches it
        var data = (await GetJson(SignedUrl(room.Id, Now))).GetProperty("data");
        var url = data.GetProperty("rtmp_url").GetString() + "/" + data.GetProperty("rtmp_live").GetString();

        // A live stream's body does not end, so the call must return at the headers; the default
        // would wait to buffer it all.
        using var first = await fixture.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        using var second = await fixture.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        await using var a = await first.Content.ReadAsStreamAsync();
        await using var b = await second.Content.ReadAsStreamAsync();
        var head = new byte[3];
        await a.ReadExactlyAsync(head);
        // Both viewers get the FLV signature as their first bytes, although they share one running
        // stream.
        Assert.Equal("FLV"u8.ToArray(), head);
        await b.ReadExactlyAsync(head);
        Assert.Equal("FLV"u8.ToArray(), head);
        Assert.Equal(1, fixture.Platform.Streams.RunningCount);

        // A third viewer joining late still gets a stream a decoder reads from its start.
        var probe = Process.Start(new ProcessStartInfo("ffprobe", ["-v", "error", "-show_entries", "stream=codec_name,width,height", "-of", "csv=p=0", url])
        { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // The output is read to its end before waiting for the exit, since ffprobe could block on
        // a full pipe.
        var printed = await probe.StandardOutput.ReadToEndAsync();
        await probe.WaitForExitAsync();
        Assert.Contains("h264,540,960", printed);
        Assert.Contains("aac", printed);

        // Closing the responses is how the viewers leave. The using declarations dispose them
        // again later, which does no harm.
        first.Dispose();
        second.Dispose();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((fixture.Platform.Streams.RunningCount > 0 || Mivra.Common.ChildProcesses.LiveCount > 0) && DateTime.UtcNow < deadline) await Task.Delay(100);
        // The stream and its processes end some time after the last viewer leaves, hence the
        // polling for up to 20 seconds before these checks.
        Assert.Equal(0, fixture.Platform.Streams.RunningCount);
        Assert.Equal(0, Mivra.Common.ChildProcesses.LiveCount);
    }
}
