using BenchmarkDotNet.Attributes;
using Mivra.Api;
using Mivra.Platform;

namespace Mivra.Bench.Platform;

/// <summary>
/// Open-API room answers from the stand-in over loopback, one HTTP client with keep-alive.
/// Each invocation asks for <see cref="Requests"/> rooms; the reported time is per answer,
/// so answers per second = 1 s / mean.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class StandInRoomAnswersBench
{
    private const int Requests = 2_000;
    private const int Parallel = 8;

    private StandInPlatform _platform = null!;
    private HttpClient _http = null!;
    private MivraApiClient _client = null!;
    private string[] _urls = [];

    [GlobalSetup]
    public void Setup()
    {
        _platform = StandInPlatform.StartAsync(new StandInOptions { StartDanmaku = false }).GetAwaiter().GetResult();
        _http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        _client = new MivraApiClient(_platform.Settings);
        var openApi = _platform.Settings["OpenApiHost"];
        _urls = Enumerable.Range(1, 400).Select(id => $"{openApi}/api/RoomApi/room/{id}").ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        _platform.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>One request at a time on one kept-alive connection: the answer round trip.</summary>
    [Benchmark(OperationsPerInvoke = Requests)]
    public async Task<long> Sequential()
    {
        long bytes = 0;
        for (var i = 0; i < Requests; i++)
            bytes += (await _http.GetByteArrayAsync(_urls[i % _urls.Length])).Length;
        return bytes;
    }

    /// <summary>Eight requests in flight from the same client (eight kept-alive connections).</summary>
    [Benchmark(OperationsPerInvoke = Requests)]
    public async Task<long> EightInFlight()
    {
        long bytes = 0;
        var workers = Enumerable.Range(0, Parallel).Select(async w =>
        {
            long mine = 0;
            for (var i = w; i < Requests; i += Parallel)
                mine += (await _http.GetByteArrayAsync(_urls[i % _urls.Length])).Length;
            Interlocked.Add(ref bytes, mine);
        });
        await Task.WhenAll(workers);
        return bytes;
    }

    /// <summary>The app's own lookup: request, then the room record read from JSON.</summary>
    [Benchmark(OperationsPerInvoke = Requests)]
    public async Task<int> SequentialThroughTheClient()
    {
        var sum = 0;
        for (var i = 0; i < Requests; i++)
            sum += (await _client.GetRoomAsync_Task(CancellationToken.None, i % 400 + 1))!.data!.room_id;
        return sum;
    }
}
