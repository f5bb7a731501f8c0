using System.Net;
using Microsoft.Extensions.Logging;
using Mivra.Platform.Danmaku;
using Mivra.Platform.Data;

namespace Mivra.Platform;

/// <summary>Where the stand-in platform listens and what it serves. Port 0 takes a free port.</summary>
public sealed class StandInOptions
{
    /// <summary>The HTTP listener for every host kind; must be a loopback address.</summary>
    public IPEndPoint HttpEndPoint { get; set; } = new(IPAddress.Loopback, 0);

    /// <summary>The danmaku TCP server; must be a loopback address.</summary>
    public IPEndPoint DanmakuEndPoint { get; set; } = new(IPAddress.Loopback, 0);

    /// <summary>Whether the danmaku server is started with the HTTP hosts.</summary>
    public bool StartDanmaku { get; set; } = true;

    /// <summary>Settings of the danmaku server (traffic rate, its generator's seed, connection limit).</summary>
    public DanmakuServerOptions Danmaku { get; set; } = new();

    /// <summary>Seed of the platform's content.</summary>
    public int Seed { get; set; } = PlatformData.DefaultSeed;

    /// <summary>
    /// The 20-character key that signs stream-address requests (the client's "StreamSignKey" setting holds the
    /// same value; <see cref="StandInPlatform.Settings"/> hands it over).
    /// </summary>
    public string StreamSignKey { get; set; } = DefaultStreamSignKey;

    public const string DefaultStreamSignKey = "Mv8kQ2rT7wLp4Zx9Nc3B";

    /// <summary>How long a room's stream keeps running after its last viewer left.</summary>
    public TimeSpan StreamLinger { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>What every room's stream shows and plays (the flash-and-beep stream measures sound against picture).</summary>
    public Streams.StreamPicture StreamPicture { get; set; } = Streams.StreamPicture.TestCard;

    /// <summary>Rooms beyond the first 400; the default content has 200. Tens of thousands make lists of a thousand rooms and more.</summary>
    public int ExtraRooms { get; set; } = 200;

    /// <summary>Bytes answered for every room cover and slide instead of the drawn pictures (null: the drawn ones).</summary>
    public byte[]? CoverPicture { get; set; }

    /// <summary>Lowest level the embedded web server logs; warnings by default, so it stays quiet.</summary>
    public LogLevel LogLevel { get; set; } = LogLevel.Warning;
}
