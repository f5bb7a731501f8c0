using Mivra.Api;

namespace Mivra.SDK.Tests.Api;

/// <summary>The process's one time-out over a whole request (it is process-wide, so these run alone).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedHttpTimeoutCollection
{
    public const string Name = "SharedHttp.RequestTimeout";
}

/// <summary>Hosts that take the connection and then go silent: the open-API client gives up within the time-out.</summary>
[Collection(SharedHttpTimeoutCollection.Name)]
public sealed class MivraApiClientTimeoutTests : IDisposable
{
    private const string Envelope = """{"error":0,"data":{"room_id":5,"room_name":"silent"}}""";
    private readonly TimeSpan _saved = SharedHttp.RequestTimeout;

    public MivraApiClientTimeoutTests() => SharedHttp.RequestTimeout = TimeSpan.FromSeconds(0.5);

    public void Dispose() => SharedHttp.RequestTimeout = _saved;

    private static CannedHttpServer Silent(string how) => how switch
    {
        // Accepts, reads the request, never writes a byte.
        "no answer" => new CannedHttpServer(200, Envelope) { Hold = new TaskCompletionSource() },
        // Headers and half the announced body, then nothing more on an open connection.
        "half a body" => new CannedHttpServer(200, Envelope) { SendOnly = Envelope.Length / 2, StallAfterSending = true },
        _ => throw new ArgumentOutOfRangeException(nameof(how)),
    };

    /// <summary>The time-out the client reports; a test that merely waited too long fails with another message.</summary>
    private static async Task TimesOut(Func<Task> call)
    {
        var e = await Assert.ThrowsAsync<TimeoutException>(() => call().WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal("no whole answer within 0.5 s", e.Message);
    }

    [Theory]
    [InlineData("no answer")]
    [InlineData("half a body")]
    public async Task Task_and_blocking_operations_give_up_with_a_time_out_when_the_host_goes_silent(string how)
    {
        await using var server = Silent(how);
        var client = new MivraApiClient(server.Origin, server.Origin);
        await TimesOut(() => client.GetRoomAsync_Task(CancellationToken.None, 5));
        await TimesOut(() => client.GetGameCategoryAsync_Task(CancellationToken.None));
        await TimesOut(() => Task.Run(() => client.GetRoomAsync(5)));
        await TimesOut(() => Task.Run(() => client.SearchAsync("abc", 0, 10)));
    }

    [Fact]
    public async Task The_callers_own_cancellation_still_ends_a_silent_lookup_cancelled_not_timed_out()
    {
        SharedHttp.RequestTimeout = TimeSpan.FromSeconds(30);
        await using var server = Silent("no answer");
        var client = new MivraApiClient(server.Origin, server.Origin);
        using var cts = new CancellationTokenSource();
        var lookup = client.GetRoomAsync_Task(cts.Token, 5);
        await server.RequestSeen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => lookup.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(lookup.IsCanceled);
    }

    [Fact]
    public void The_time_out_must_be_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SharedHttp.RequestTimeout = TimeSpan.Zero);
        Assert.Equal(TimeSpan.FromSeconds(0.5), SharedHttp.RequestTimeout);
    }
}
