namespace Mivra.Platform.Danmaku;

/// <summary>Settings of the stand-in danmaku server.</summary>
public sealed class DanmakuServerOptions
{
    /// <summary>Generated messages per second sent to each reader of a room; 0 sends none.</summary>
    public int MessagesPerSecond { get; set; } = 20;

    /// <summary>Seed of the traffic generator: the same room and seed always give the same messages.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Send the room's traffic as fast as each reader's socket takes it (receive load runs).</summary>
    public bool Flood { get; set; }

    /// <summary>Connections served at once; further ones are closed on accept.</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>Signed-in senders (login key, accounts, cool-down) and quiz rounds.</summary>
    public SenderServerOptions Senders { get; set; } = new();

    /// <summary>Diagnostic lines (connections opened and closed, frames refused). Secrets never reach it.</summary>
    public Action<string>? Log { get; set; }
}
