using System.Text.Json;
using Mivra.Api;

namespace Mivra.SDK.Tests.Api;

/// <summary>How broken answers and dead servers reach the caller.</summary>
public class MivraApiClientFailureTests
{
    /// <summary>
    /// The 404 case carries a well-formed envelope, so its null result must come from the status
    /// and not from the body.
    /// </summary>
    public static TheoryData<int, string> NoEnvelope => new()
    {
        { 200, "null" },
        { 404, """{"error":0,"data":{"room_id":1}}""" },
        { 500, "oops" },
    };

    [Theory]
    [MemberData(nameof(NoEnvelope))]
    public async Task Task_lookup_completes_with_none_for_json_null_and_error_statuses(int status, string body)
    {
        await using var server = new CannedHttpServer(status, body);
        var client = new MivraApiClient(server.Origin, server.Origin);
        Assert.Null(await client.GetRoomAsync_Task(CancellationToken.None, 5));
        Assert.Null(await client.GetGameCategoryAsync_Task(CancellationToken.None));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no length announced: the cap is applied while reading
    public async Task An_answer_over_4_MiB_is_refused_and_one_at_the_cap_is_read(bool lengthAnnounced)
    {
        const string envelope = """{"error":0,"data":{"room_id":5}}""";
        await using var server = new CannedHttpServer(200, envelope + new string(' ', CappedBody.MaxBytes - envelope.Length))
        {
            OmitLength = !lengthAnnounced,
        };
        var client = new MivraApiClient(server.Origin, server.Origin);
        Assert.Equal(5, (await client.GetRoomAsync_Task(CancellationToken.None, 5))!.data!.room_id);
        Assert.Equal(5, client.GetRoomAsync(5).data!.room_id);

        server.Body += " ";
        Assert.Null(await client.GetRoomAsync_Task(CancellationToken.None, 5));
        var e = Assert.Throws<BodyTooLargeException>(() => client.GetRoomAsync(5));
        Assert.Contains("4 MiB", e.Message);
    }

    [Fact]
    public async Task Task_lookup_completes_with_none_when_the_connection_is_refused()
    {
        // ClosedPort binds a free port and releases it again, so connecting is refused at once
        // instead of waiting for a timeout.
        var dead = $"http://127.0.0.1:{CannedHttpServer.ClosedPort()}";
        var client = new MivraApiClient(dead, dead);
        Assert.Null(await client.GetRoomAsync_Task(CancellationToken.None, 5));
    }

    /// <summary>
    /// The cases are a truncated envelope, text that is not JSON, and valid JSON whose error field
    /// is not a number. All arrive with status 200, so only parsing can fail.
    /// </summary>
    [Theory]
    [InlineData("{\"error\":0,\"data\":")]
    [InlineData("<html>not json</html>")]
    [InlineData("{\"error\":\"zero\"}")]
    public async Task Task_lookup_faults_when_the_body_is_not_the_envelope(string body)
    {
        await using var server = new CannedHttpServer(200, body);
        var client = new MivraApiClient(server.Origin, server.Origin);
        await Assert.ThrowsAsync<JsonException>(() => client.GetRoomAsync_Task(CancellationToken.None, 5));
    }

    [Fact]
    public async Task A_body_cut_short_by_a_closed_connection_is_no_envelope_for_a_task_and_an_error_for_a_blocking_call()
    {
        const string envelope = """{"error":0,"data":{"room_id":5}}""";
        await using var server = new CannedHttpServer(200, envelope) { SendOnly = envelope.Length - 5 };
        var client = new MivraApiClient(server.Origin, server.Origin);
        Assert.Null(await client.GetRoomAsync_Task(CancellationToken.None, 5));
        Assert.IsAssignableFrom<IOException>(Record.Exception(() => client.GetRoomAsync(5)));
    }

    [Fact]
    public async Task Cancelling_a_lookup_before_the_answer_ends_it_cancelled()
    {
        // An uncompleted Hold makes the server read the request and then wait, which keeps the
        // lookup in flight until the test lets go.
        await using var server = new CannedHttpServer(200, """{"error":0,"data":{"room_id":5}}""")
        {
            Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously),
        };
        var client = new MivraApiClient(server.Origin, server.Origin);
        using var cts = new CancellationTokenSource();

        var lookup = client.GetRoomAsync_Task(cts.Token, 5);
        // Waiting for RequestSeen ensures that the cancellation hits a request already sent, not
        // one that has yet to start. The timeout stops the test from hanging if no request
        // arrives.
        await server.RequestSeen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Cancel must come before the hold is released; in the other order the answer could arrive
        // first and the lookup would succeed.
        cts.Cancel();
        server.Hold.SetResult();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => lookup);
        // The task must end as cancelled, not as faulted with a cancellation exception inside.
        Assert.True(lookup.IsCanceled);
    }

    [Fact]
    public async Task A_token_cancelled_up_front_sends_nothing_and_ends_cancelled()
    {
        await using var server = new CannedHttpServer(200, """{"error":0,"data":{"room_id":5}}""");
        var client = new MivraApiClient(server.Origin, server.Origin);
        var lookup = client.GetRoomAsync_Task(new CancellationToken(canceled: true), 5);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => lookup);
        // The server records a target before answering, so an empty queue shows that no request
        // was read.
        Assert.Empty(server.Targets);
    }

    [Theory]
    [InlineData(200, "null", typeof(JsonException))]
    [InlineData(200, "{broken", typeof(JsonException))]
    [InlineData(404, "{\"error\":0}", typeof(HttpRequestException))]
    public async Task Blocking_operations_throw_download_and_json_failures(int status, string body, Type expected)
    {
        await using var server = new CannedHttpServer(status, body);
        var client = new MivraApiClient(server.Origin, server.Origin);
        // IsType demands the exact exception type, so a wrapper such as AggregateException around
        // the real failure would not pass.
        Assert.IsType(expected, Record.Exception(() => client.GetRoomAsync(5)));
        Assert.IsType(expected, Record.Exception(() => client.GetRoomsAsync(1, null, 0, 10)));
    }

    [Fact]
    public void Blocking_operations_throw_when_the_connection_is_refused()
    {
        var dead = $"http://127.0.0.1:{CannedHttpServer.ClosedPort()}";
        var client = new MivraApiClient(dead, dead);
        Assert.Throws<HttpRequestException>(() => client.SearchAsync("abc", 0, 10));
    }
}
