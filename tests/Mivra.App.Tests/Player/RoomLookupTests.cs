/*
 * Checks how RoomLookup turns typed text into the current room, which it publishes through the
 * static RoomInfoManage, and how it reports its state. Each test builds its own lookup, calls
 * Start, and usually lets Finish wait for the task and take the one state change. Ordinary hits
 * and misses run against the platform shared through the fixture, while broken or delayed answers
 * come from a scripted server made inside the test. Because RoomInfoManage outlives a test,
 * Dispose resets it after each one.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Mivra.Api;
using Mivra.Api.Entity;
using Mivra.App.Player;
using Mivra.App.Tests.Catalogue;

namespace Mivra.App.Tests.Player;

/// <summary>The lookup behind the panel, against the stand-in platform and, for answers it never gives, a scripted server.</summary>
public sealed class RoomLookupTests(StandInPlatformFixture standIn) : AppTest, IClassFixture<StandInPlatformFixture>
{
    /// <summary>
    /// Bounds each wait, so a lookup that hangs fails its test with a TimeoutException instead of
    /// stalling the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private RoomLookup StandInLookup() => new(new MivraApiClient(standIn.Platform.Settings));

    /// <summary>
    /// Awaits the task current at the time of the call, so it must follow Start. It takes the
    /// pending change itself: a later TryTakeChange in the same test returns true only if something
    /// new was reported.
    /// </summary>
    private static async Task<LoadingStateEnum> Finish(RoomLookup lookup)
    {
        await lookup.RoomEntityTask!.WaitAsync(Patience);
        Assert.True(lookup.TryTakeChange(out var state));
        Assert.False(lookup.TryTakeChange(out _)); // taken once
        return state;
    }

    public override void Dispose()
    {
        RoomInfoManage.RoomId = 0;
        RoomInfoManage.RoomEntity = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData("0012", 12)] // leading zeros: still the id
    [InlineData("abc", 12)] // not a number: by name
    public async Task A_found_room_becomes_the_current_room(string typed, int roomId)
    {
        var lookup = StandInLookup();
        lookup.Start(typed);
        Assert.Equal(LoadingStateEnum.start, lookup.State);
        Assert.Equal(typed == "abc" ? 0 : roomId, RoomInfoManage.RoomId); // a name leaves 0 until the record comes

        Assert.Equal(LoadingStateEnum.finish, await Finish(lookup));
        Assert.Equal(roomId, RoomInfoManage.RoomId);
        Assert.Equal(roomId, RoomInfoManage.RoomEntity!.room_id);
        // The expected title is read from the platform's own data, so the test holds no copy of
        // it.
        Assert.Equal(standIn.Platform.Data.Room(roomId)!.Title, RoomInfoManage.RoomEntity.room_name);
    }

    [Theory]
    [InlineData("99999", 99999)]
    [InlineData("no such room", 0)]
    public async Task An_unknown_room_goes_back_to_ready_and_keeps_the_record_it_had(string typed, int idAfter)
    {
        // A recognisable earlier record, so Assert.Same can show that the very same object is
        // still in place after the miss. The id behaves differently: 99999 stays in RoomId
        // although no such room exists, while an unmatched name leaves 0.
        var before = new RoomEntity { room_id = 7, room_name = "earlier" };
        RoomInfoManage.RoomEntity = before;
        var lookup = StandInLookup();

        lookup.Start(typed);

        Assert.Equal(LoadingStateEnum.ready, await Finish(lookup));
        Assert.Equal(idAfter, RoomInfoManage.RoomId);
        Assert.Same(before, RoomInfoManage.RoomEntity);
        Assert.Single(LogLinesWith(RoomLookup.NotFoundMessage));
    }

    /// <summary>
    /// Two outcomes are told apart. No connection, a 404, or a body that yields no entity ends in
    /// finish; a readable entity with a non-zero error or null data ends in ready, like an unknown
    /// room.
    /// </summary>
    [Theory]
    [InlineData("refused connection")]
    [InlineData("invalid JSON")]
    [InlineData("JSON null")]
    [InlineData("404")]
    [InlineData("error with a record", LoadingStateEnum.ready)]
    [InlineData("success without a record", LoadingStateEnum.ready)]
    public async Task Bad_answers_never_change_the_current_room(string answer, LoadingStateEnum expected = LoadingStateEnum.finish)
    {
        await using var server = await ScriptedWebServer.StartAsync();
        string host = server.Origin;
        const string path = "/api/RoomApi/room/5";
        switch (answer)
        {
            case "refused connection": host = "http://127.0.0.1:1"; break;
            case "invalid JSON": server.MapText(path, "{\"error\":0,\"data\":{"); break;
            case "JSON null": server.MapText(path, "null"); break;
            case "404": server.MapText(path, "missing", status: 404); break;
            // Carries a record for the very room asked for, so only the error value 101 can be the
            // reason it is not taken.
            case "error with a record": server.MapText(path, "{\"error\":101,\"data\":{\"room_id\":5}}"); break;
            case "success without a record": server.MapText(path, "{\"error\":0,\"data\":null}"); break;
        }
        var before = new RoomEntity { room_id = 7 };
        RoomInfoManage.RoomEntity = before;
        var lookup = new RoomLookup(new MivraApiClient(host, host));

        lookup.Start("5");

        Assert.Equal(expected, await Finish(lookup));
        Assert.Same(before, RoomInfoManage.RoomEntity);
    }

    [Fact]
    public async Task A_second_lookup_cancels_the_first_and_a_late_first_answer_changes_nothing()
    {
        await using var server = await ScriptedWebServer.StartAsync();
        // Holds the first answer back until SetResult. The option keeps the handler's continuation
        // from running inline on the test's own thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Map("/api/RoomApi/room/1", async context =>
        {
            await release.Task;
            await context.Response.WriteAsync(JsonSerializer.Serialize(new Entity<RoomEntity> { data = new RoomEntity { room_id = 1 } }, ApiJson.Options));
        });
        server.MapText("/api/RoomApi/room/2", JsonSerializer.Serialize(new Entity<RoomEntity> { data = new RoomEntity { room_id = 2, room_name = "二号" } }, ApiJson.Options));
        var lookup = new RoomLookup(new MivraApiClient(server.Origin, server.Origin));

        lookup.Start("1");
        // Token and task are captured before the second Start, since afterwards Cts and
        // RoomEntityTask belong to the second lookup.
        var firstToken = lookup.Cts.Token;
        var first = lookup.RoomEntityTask!;
        lookup.Start("2");

        Assert.True(firstToken.IsCancellationRequested);
        Assert.False(lookup.Cts.Token.IsCancellationRequested);
        Assert.Equal(LoadingStateEnum.finish, await Finish(lookup));
        // Released only after Finish has taken the second lookup's change, so anything the first
        // one still reported would show up in the last assertion. Awaiting the first task also
        // proves that cancelling it does not surface as an exception.
        release.SetResult();
        await first.WaitAsync(Patience);

        Assert.Equal(2, RoomInfoManage.RoomId);
        Assert.Equal("二号", RoomInfoManage.RoomEntity!.room_name);
        Assert.False(lookup.TryTakeChange(out _));
    }

    [Fact]
    public async Task Clearing_while_a_lookup_runs_returns_to_ready_and_ignores_its_answer()
    {
        // The answer is held until the lookup has been cleared, so it is surely still running then.
        await using var server = await ScriptedWebServer.StartAsync();
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Map("/api/RoomApi/room/5", async context =>
        {
            await release.Task;
            await context.Response.WriteAsync(JsonSerializer.Serialize(new Entity<RoomEntity> { data = new RoomEntity { room_id = 5 } }, ApiJson.Options));
        });
        var lookup = new RoomLookup(new MivraApiClient(server.Origin, server.Origin));
        lookup.Start("5");
        // Kept before Clear so that the test can wait for this exact task to end; only then does
        // checking the state and record say anything about the late answer.
        var running = lookup.RoomEntityTask!;
        lookup.Clear();
        release.SetResult();
        await running.WaitAsync(Patience);

        Assert.True(lookup.TryTakeChange(out var state));
        Assert.Equal(LoadingStateEnum.ready, state);
        Assert.Null(RoomInfoManage.RoomEntity);
    }

    [Fact]
    public void Without_a_usable_client_the_lookup_ends_at_once()
    {
        // With no client there is nothing to await: State is already finish when Start returns,
        // and the log line tells why.
        var lookup = new RoomLookup(null);
        lookup.Start("5");
        Assert.Equal(LoadingStateEnum.finish, lookup.State);
        Assert.Single(LogLinesWith("could not start"));
    }
}
