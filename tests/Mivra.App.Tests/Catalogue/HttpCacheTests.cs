/*
 * Runs the HTTP helper against a local scripted server with a fixed clock. A cached get either
 * answers from the preferences inside the call, or fetches, calls back on another thread and
 * queues the store for the engine's next fixed step. Tests therefore await the request, run some
 * fixed steps and only then look at the preferences. Capture records what a callback received and
 * CallMarker tells whether it ran inside the call. The clock and the preferences are process-wide,
 * so each test sets them up and the clock is put back afterwards.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Mivra.Api;
using Mivra.Api.Entity;
using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Tests.Catalogue;

public sealed class HttpCacheTests : AppTest, IAsyncLifetime
{
    // A present-day Unix time that is a multiple of 128, so it is exact as a 32-bit float.
    private const long T0 = 1_766_000_000;
    /// <summary>
    /// Bounds each wait, so a callback that never comes fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private static readonly (string, string)[] GzipHeaders = [("Accept-Encoding", "gzip, deflate, br")];

    /// <summary>
    /// Set in InitializeAsync, which xunit runs after the constructor and before the test body.
    /// </summary>
    private ScriptedWebServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await ScriptedWebServer.StartAsync();
        HttpHelper.UnixNow = () => T0;
    }

    public async Task DisposeAsync()
    {
        // The clock is static, so without this later tests would go on seeing the frozen time.
        HttpHelper.UnixNow = HttpHelper.DefaultUnixNow;
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Records one handler's calls. Calls stays 0 when the helper gives no answer, which is how the
    /// failure tests tell silence from an empty body.
    /// </summary>
    private sealed class Capture
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// helper's callback, on the helper's thread.
        /// </summary>
        public readonly TaskCompletionSource<(string Body, int Thread)> Got = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Calls;
        public string? Body;
        public bool WithinCall;

        /// <summary>
        /// The fields are written before the task completes, so a test that has awaited Got can
        /// read them.
        /// </summary>
        public void On(string body)
        {
            Interlocked.Increment(ref Calls);
            Body = body;
            WithinCall = CallMarker.Inside;
            Got.TrySetResult((body, Environment.CurrentManagedThreadId));
        }
    }

    /// <summary>True only on the calling thread while it is inside a helper call.</summary>
    private static class CallMarker
    {
        /// <summary>
        /// One flag per thread: a callback on a worker thread sees its own copy, which is false,
        /// even while the caller is still inside the call.
        /// </summary>
        [ThreadStatic] public static bool Inside;

        /// <summary>
        /// The flag drops when call returns its task, not when that task finishes, so it covers
        /// just the synchronous part of the call.
        /// </summary>
        public static Task Around(Func<Task> call)
        {
            Inside = true;
            try { return call(); }
            finally { Inside = false; }
        }
    }

    /// <summary>
    /// Writes an entry directly, without a request. A null time leaves the time key out, which
    /// gives a body whose time was never stored.
    /// </summary>
    private void Seed(string url, string body, float? time)
    {
        PlayerPrefs.SetString(CacheKeys.HtmlRet(url), body);
        if (time is { } t) PlayerPrefs.SetFloat(CacheKeys.CacheTime(url), t);
    }

    /// <summary>Runs frames long enough for the fixed-step queue to run.</summary>
    private void RunFixedSteps() => Engine.Run(3, 0.05f);

    [Fact]
    public async Task A_miss_fetches_on_a_worker_thread_and_the_store_waits_for_the_fixed_step_then_hits()
    {
        _server.MapText("/list", "{\"rooms\":[1,2,3]}");
        var url = _server.Url("/list");
        var first = new Capture();

        var pending = CallMarker.Around(() => HttpHelper.CacheGetCore(url, 60, first.On, null));
        var (body, _) = await first.Got.Task.WaitAsync(Patience);
        // Got completes from within the callback, before the helper has finished. Waiting for the
        // whole request makes sure the store is queued before the fixed steps run.
        await pending.WaitAsync(Patience);

        Assert.Equal("{\"rooms\":[1,2,3]}", body);
        Assert.False(first.WithinCall, "a miss calls back later, on a worker thread");
        Assert.False(PlayerPrefs.HasKey(CacheKeys.HtmlRet(url))); // queued, not yet run

        RunFixedSteps();
        Assert.Equal(body, PlayerPrefs.GetString(CacheKeys.HtmlRet(url)));
        // Compared as floats, the type the time is stored in. T0 survives the conversion
        // unchanged.
        Assert.Equal((float)T0, PlayerPrefs.GetFloat(CacheKeys.CacheTime(url)));

        var second = new Capture();
        // CacheGet gives no task to wait for here, so a completed one is returned. The checks
        // below need no wait, because a hit answers inside the call.
        await CallMarker.Around(() => { HttpHelper.CacheGet(url, 60, second.On); return Task.CompletedTask; });
        Assert.True(second.Got.Task.IsCompleted, "a hit calls back before CacheGet returns");
        Assert.True(second.WithinCall);
        Assert.Equal(body, second.Body);
        // Still one request after two gets, so the second answer came from the preferences.
        Assert.Equal(1, _server.Hits("/list"));
        Assert.Empty(Failures);
    }

    /// <summary>
    /// Times are rounded to floats 128 s apart before they are subtracted, and an age equal to the
    /// lifetime still counts as fresh. T0 + 63 rounds back to T0, giving age 0, while T0 + 65
    /// rounds up to T0 + 128, giving age 128. T0 + 86400 is 675 steps on and lands on an even step,
    /// so 64 s more is a tie that rounds back to it. A negative age is a miss, and so is minus
    /// infinity even with an infinite lifetime.
    /// </summary>
    public static TheoryData<string, float?, long, float, bool> Freshness => new()
    {
        // case, stored time (null: never stored), now, lifetime, expect the stored answer
        { "same 128 s float step, lifetime 0", T0, T0 + 63, 0f, true },
        { "next float step is 128 s on", T0, T0 + 65, 60f, false },
        { "next float step within a 128 s lifetime", T0, T0 + 65, 128f, true },
        { "exactly 675 steps for a day", T0, T0 + 86400, 86400f, true },
        { "a tie rounds to the even step", T0, T0 + 86400 + 64, 86400f, true },
        { "one step past a day", T0, T0 + 86400 + 65, 86400f, false },
        { "never stored: time 0", null, T0, 86400f, false },
        { "damaged time (NaN)", float.NaN, T0, 86400f, false },
        { "damaged time (+Infinity)", float.PositiveInfinity, T0, 86400f, false },
        { "damaged time (-Infinity)", float.NegativeInfinity, T0, float.PositiveInfinity, false },
        { "stored a day after now", T0 + 86400, T0, 86400f, false },
        { "stored one float step after now", T0 + 128, T0, 86400f, false },
    };

    [Theory]
    [MemberData(nameof(Freshness))]
    public async Task Freshness_is_decided_in_single_precision(string name, float? stored, long now, float lifetime, bool hit)
    {
        _server.MapText("/fresh", "network");
        var url = _server.Url("/fresh");
        Seed(url, "stored", stored);
        HttpHelper.UnixNow = () => now;
        var capture = new Capture();

        var pending = HttpHelper.CacheGetCore(url, lifetime, capture.On, null);
        if (hit)
        {
            // Checked without awaiting, since a hit must have answered by the time the call
            // returns. The case name serves only as the failure message.
            Assert.True(capture.Got.Task.IsCompleted, name);
            Assert.Equal("stored", capture.Body);
            Assert.Equal(0, _server.Hits("/fresh"));
        }
        else
        {
            await pending.WaitAsync(Patience);
            Assert.Equal("network", (await capture.Got.Task.WaitAsync(Patience)).Body);
            Assert.Equal(1, _server.Hits("/fresh"));
        }
    }

    [Fact]
    public async Task A_stored_empty_text_is_fetched_again()
    {
        _server.MapText("/empty", "full");
        var url = _server.Url("/empty");
        // The time is fresh and the lifetime a day, so only the empty text can cause the fetch.
        Seed(url, "", T0);
        var capture = new Capture();
        await HttpHelper.CacheGetCore(url, 86400, capture.On, null).WaitAsync(Patience);
        Assert.Equal("full", capture.Body);
    }

    [Fact]
    public async Task A_stale_entry_is_not_used_when_the_network_fails_and_stays_as_it_was()
    {
        _server.MapText("/gone", "not here", status: 404);
        var url = _server.Url("/gone");
        // 1000 float steps, or 128,000 s, before now: far beyond the 60 s lifetime and still exact
        // as a float for the comparison below.
        Seed(url, "old", T0 - 1000 * 128);
        var capture = new Capture();

        await HttpHelper.CacheGetCore(url, 60, capture.On, null).WaitAsync(Patience);
        // Gives a wrongly queued store the chance to run, so that the unchanged values below mean
        // something.
        RunFixedSteps();

        Assert.Equal(0, capture.Calls);
        Assert.Equal("old", PlayerPrefs.GetString(CacheKeys.HtmlRet(url)));
        Assert.Equal((float)(T0 - 1000 * 128), PlayerPrefs.GetFloat(CacheKeys.CacheTime(url)));
        Assert.Contains(LogLinesWith("404"), l => l.Contains("/gone", StringComparison.Ordinal));
    }

    /// <summary>
    /// The inner block must end before ToArray, because GZipStream writes its last data and trailer
    /// when it is disposed.
    /// </summary>
    private static byte[] Gzip(string text)
    {
        var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return output.ToArray();
    }

    [Fact]
    public async Task Gzip_is_decoded_because_the_request_asked_for_it_whatever_the_answer_says()
    {
        // Larger than many 4096-byte chunks, with multi-byte characters crossing chunk borders.
        var text = string.Concat(Enumerable.Range(0, 3000).Select(i => $"{{\"room_name\":\"直播间{i}\"}},"));
        // With no header on the answer, the Accept-Encoding sent with the request is the only sign
        // that the body is compressed.
        _server.MapBytes("/gz", Gzip(text)); // no Content-Encoding header at all
        var url = _server.Url("/gz");
        var capture = new Capture();

        await HttpHelper.CacheGetCore(url, 86400, capture.On, GzipHeaders).WaitAsync(Patience);

        Assert.Equal(text, capture.Body);
        Assert.Equal("gzip, deflate, br", _server.LastHeaders["Accept-Encoding"]);
        RunFixedSteps();
        // What is stored is the decoded text, so a later hit needs no decompression.
        Assert.Equal(text, PlayerPrefs.GetString(CacheKeys.HtmlRet(url)));
    }

    [Fact]
    public async Task Without_gzip_in_the_request_the_body_is_taken_as_it_came()
    {
        _server.MapText("/plain", "plain text");
        var capture = new Capture();
        // Names an encoding other than gzip, which shows that the helper looks for gzip and not
        // merely for the presence of the header.
        await HttpHelper.CacheGetCore(_server.Url("/plain"), 60, capture.On, [("Accept-Encoding", "deflate")]).WaitAsync(Patience);
        Assert.Equal("plain text", capture.Body);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Once the listener stops nothing answers there, so
    /// a connection is refused at once instead of running into a timeout.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Each text is both the case's name and the switch label that sets it up, so the two must be
    /// changed together.
    /// </summary>
    [Theory]
    [InlineData("plain text where gzip was asked")]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("refused connection")]
    [InlineData("10 MB with a length")]
    [InlineData("10 MB without a length")]
    [InlineData("gzip that inflates to 10 MB")]
    [InlineData("not an address")]
    [InlineData("ftp address")]
    [InlineData("header the client refuses")]
    public async Task Failures_are_logged_with_no_callback_and_nothing_stored(string failure)
    {
        string url = _server.Url("/bad");
        IReadOnlyList<(string, string)>? headers = null;
        // Above the helper's limit on body size. The three 10 MB cases reach that limit in
        // different ways.
        var tenMegabytes = new byte[10_000_000];
        Array.Fill(tenMegabytes, (byte)'x');
        switch (failure)
        {
            case "plain text where gzip was asked":
                _server.MapText("/bad", "{\"not\":\"gzip\"}");
                headers = GzipHeaders;
                break;
            case "404": _server.MapText("/bad", "missing", status: 404); break;
            case "500": _server.MapText("/bad", "oops", status: 500); break;
            case "refused connection": url = $"http://127.0.0.1:{ClosedPort()}/bad"; break;
            case "10 MB with a length": _server.MapBytes("/bad", tenMegabytes); break;
            case "10 MB without a length":
                // Written in 100 pieces of 100,000 bytes with no length set, so the size shows
                // only while reading and cannot be refused from the headers.
                _server.Map("/bad", async context =>
                {
                    for (int i = 0; i < 100; i++) await context.Response.Body.WriteAsync(tenMegabytes.AsMemory(0, 100_000));
                });
                break;
            case "gzip that inflates to 10 MB":
                // Repeated zeros compress to a small body, so the limit has to count the inflated
                // bytes and not those received.
                _server.MapBytes("/bad", Gzip(new string('0', 10_000_000)));
                headers = GzipHeaders;
                break;
            case "not an address": url = "not a url"; break;
            case "ftp address": url = "ftp://127.0.0.1/bad"; break;
            // HttpClient treats Content-Type as a header of the content and throws when it is
            // added to the request headers.
            case "header the client refuses": headers = [("Content-Type", "text/plain")]; _server.MapText("/bad", "x"); break;
        }
        var capture = new Capture();

        await HttpHelper.CacheGetCore(url, 60, capture.On, headers).WaitAsync(Patience);
        RunFixedSteps();

        Assert.Equal(0, capture.Calls);
        Assert.False(PlayerPrefs.HasKey(CacheKeys.HtmlRet(url)));
        Assert.False(PlayerPrefs.HasKey(CacheKeys.CacheTime(url)));
        // Exactly one line for each failure, whichever step it came from. The engine's own failure
        // list stays empty because the helper handles the error itself.
        Assert.Single(LogLinesWith("failed"));
        Assert.Empty(Failures);
    }

    /// <summary>
    /// The two bodies make the handler throw at different points: the first inside Deserialize, the
    /// second on reading data, because the JSON text null deserializes to a null reference.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON")]
    [InlineData("null")]
    public async Task A_handler_that_throws_is_logged_and_the_store_still_happens(string body)
    {
        _server.MapText("/room", body);
        var url = _server.Url("/room");
        bool reached = false;

        await HttpHelper.CacheGetCore(url, 60, text =>
        {
            reached = true;
            var entity = JsonSerializer.Deserialize<IEntity<RoomEntity>>(text, ApiJson.Options);
            _ = entity!.data!.room_name; // a JSON null where a record was expected
        }, null).WaitAsync(Patience);
        RunFixedSteps();

        // Shows that the handler did run, so the log line comes from its exception and not from a
        // failed request.
        Assert.True(reached);
        Assert.Single(LogLinesWith("handler of"));
        // The store does not depend on the handler's success, so even a body the handler cannot
        // read is kept.
        Assert.Equal(body, PlayerPrefs.GetString(CacheKeys.HtmlRet(url)));
    }

    /// <summary>
    /// These texts break the product/version grammar that HttpClient applies when it parses a
    /// User-Agent, so they arrive unchanged only if the header is added without validation.
    /// </summary>
    [Theory]
    [InlineData("Mozilla/5.0 &#40iPad; CPU OS 8_1_3 like Mac OS X&#41 AppleWebKit/600.1.4 &#40KHTML, like Gecko&#41 Version/8.0 Mobile/12B466 Safari/600.1.4")]
    [InlineData("no/product(version")]
    [InlineData("a;b, c=d \"quoted")]
    public async Task Get_sends_any_user_agent_text_as_it_is(string agent)
    {
        _server.MapText("/agent", "ok");
        var capture = new Capture();

        await HttpHelper.GetCore(_server.Url("/agent"), capture.On, agent).WaitAsync(Patience);

        Assert.Equal("ok", capture.Body);
        Assert.Equal(agent, _server.LastHeaders["User-Agent"]);
    }

    [Fact]
    public async Task Get_sends_the_user_agent_answers_on_a_worker_and_stores_nothing()
    {
        _server.MapText("/stream", "{\"url\":\"rtmp://x\"}");
        var url = _server.Url("/stream");
        var capture = new Capture();

        await CallMarker.Around(() => HttpHelper.GetCore(url, capture.On, "MivraTest/1.0")).WaitAsync(Patience);
        // A queued store would run here, so the missing key below shows that a plain get queues
        // none.
        RunFixedSteps();

        Assert.Equal("{\"url\":\"rtmp://x\"}", capture.Body);
        Assert.False(capture.WithinCall);
        Assert.Equal("MivraTest/1.0", _server.LastHeaders["User-Agent"]);
        Assert.False(PlayerPrefs.HasKey(CacheKeys.HtmlRet(url)));

        var failed = new Capture();
        _server.MapText("/missing", "no", status: 404);
        // The query carries a marker word, and the log line is then found by its path alone.
        await HttpHelper.GetCore(_server.Url("/missing?sign=secret"), failed.On, "").WaitAsync(Patience);
        Assert.Equal(0, failed.Calls);
        var line = Assert.Single(LogLinesWith("/missing"));
        Assert.DoesNotContain("secret", line); // queries never reach the log
    }
}
