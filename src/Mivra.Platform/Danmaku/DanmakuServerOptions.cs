namespace Mivra.Platform.Danmaku;

/// <summary>Settings of the stand-in danmaku server.</summary>
public sealed class DanmakuServerOptions
{
    /// <summary>
    /// Unset (the default): each room's traffic follows its audience (<see cref="AudienceOf"/>), as a platform's
    /// rooms do, with mutes rare. A number: exactly that many generated messages per second to each reader, every
    /// kind often (tests and benchmarks); 0 sends none.
    /// </summary>
    public int? MessagesPerSecond { get; set; }

    /// <summary>A room's audience (viewers) for traffic that follows it; unset, or an unknown room, means <see cref="RoomTrafficGenerator.DefaultAudience"/>.</summary>
    public Func<int, int?>? AudienceOf { get; set; }

    /// <summary>
    /// The gifts (ids) room's record lists: its traffic gives those only, as a platform's
    /// rooms do. Unset, an unknown room or an empty list: gifts from the generator's own range of ids.
    /// </summary>
    public Func<int, IReadOnlyList<int>?>? GiftsOf { get; set; }

    /// <summary>Seed of the traffic generator: the same room and seed always give the same messages.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>
    /// The clock the room's traffic is paced by: the system's by default; a test can run a faster one to hear
    /// minutes of a room in seconds.
    /// </summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Send the room's traffic as fast as each reader's socket takes it (receive load runs).</summary>
    public bool Flood { get; set; }

    /// <summary>
    /// Connections served at once. When that many are open, a new one takes the place of the oldest that has not
    /// logged in; with every one logged in, the new one is closed on accept.
    /// </summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>A connection that has sent no accepted "loginreq" this long after it opened is closed (null: never).</summary>
    public TimeSpan? LoginTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Connections the system may hold waiting to be accepted: a crowd of readers arriving at once (hundreds, when
    /// a room opens) must not overflow it, or their connections are reset or retried a second later. The system
    /// caps it (net.core.somaxconn).
    /// </summary>
    public int ListenBacklog { get; set; } = 2048;

    /// <summary>Signed-in senders (login key, accounts, cool-down) and quiz rounds.</summary>
    public SenderServerOptions Senders { get; set; } = new();

    /// <summary>Diagnostic lines (connections opened and closed, frames refused). Secrets never reach it.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>The audience room <paramref name="roomId"/>'s traffic follows.</summary>
    internal int AudienceFor(int roomId)
    {
        int? audience = null;
        try { audience = AudienceOf?.Invoke(roomId); }
        catch (Exception e) { Log?.Invoke($"audience of room {roomId} unknown: {e.Message}"); }
        return audience ?? RoomTrafficGenerator.DefaultAudience;
    }

    /// <summary>The gifts room <paramref name="roomId"/>'s traffic gives, or null for the generator's own range.</summary>
    internal IReadOnlyList<int>? GiftsFor(int roomId)
    {
        try { return GiftsOf?.Invoke(roomId) is { Count: > 0 } gifts ? gifts : null; }
        catch (Exception e)
        {
            Log?.Invoke($"gifts of room {roomId} unknown: {e.Message}");
            return null;
        }
    }
}
