using System.Buffers;
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// Sends a room's generated traffic to one reader: following the room's audience, at a fixed rate, or as fast as it
/// reads (flood).
/// </summary>
internal static class RoomTrafficPump
{
    private const int FloodBlockMessages = 1024;

    private static readonly TimeSpan MinTick = TimeSpan.FromMilliseconds(10), MaxTick = TimeSpan.FromMilliseconds(250);

    public static Task RunAsync(DanmakuSession session, DanmakuServerOptions options, CancellationToken ct) =>
        options.Flood ? FloodAsync(session, options, ct)
        : options.MessagesPerSecond is null ? AudienceAsync(session, options, ct)
        : options.MessagesPerSecond > 0 ? PacedAsync(session, options, ct)
        : Task.CompletedTask;

    /// <summary>
    /// The room's own pace: arrivals from <see cref="AudiencePacing"/>, livelier for a while after each gift; each
    /// tick sends what has arrived since the last one, in one write.
    /// </summary>
    private static async Task AudienceAsync(DanmakuSession session, DanmakuServerOptions options, CancellationToken ct)
    {
        int audience = options.AudienceFor(session.RoomId);
        var generator = new RoomTrafficGenerator(session.RoomId, options.Seed, RoomTrafficMix.AsOnPlatform, audience, options.GiftsFor(session.RoomId));
        var pacing = new AudiencePacing(session.RoomId, options.Seed, audience);
        var time = options.Time;
        long start = time.GetTimestamp();
        var batch = new ArrayBufferWriter<byte>(4096);
        byte[] frame = new byte[1024];
        double next = 0; // the first message at once
        while (!ct.IsCancellationRequested && !session.IsClosed)
        {
            double now = time.GetElapsedTime(start).TotalSeconds;
            // A reader far behind (paused process) gets at most one second of traffic at once.
            if (next < now - 1) next = now - 1;
            batch.ResetWrittenCount();
            while (next <= now)
            {
                var message = generator.Next();
                if (message.type == "dgb") pacing.GiftLanded(next);
                Delivered(session, message);
                int n = DanmakuFrame.Encode(message, ref frame);
                batch.Write(frame.AsSpan(0, n));
                next = pacing.NextAfter(next);
            }
            if (batch.WrittenCount > 0) await session.SendFrameBytesAsync(batch.WrittenMemory).ConfigureAwait(false);
            var wait = TimeSpan.FromSeconds(Math.Clamp(next - time.GetElapsedTime(start).TotalSeconds, MinTick.TotalSeconds, MaxTick.TotalSeconds));
            try
            {
                await Task.Delay(wait, time, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Keeps the average at the rate: each tick sends what is due since the start, in one write.</summary>
    private static async Task PacedAsync(DanmakuSession session, DanmakuServerOptions options, CancellationToken ct)
    {
        var generator = new RoomTrafficGenerator(session.RoomId, options.Seed, gifts: options.GiftsFor(session.RoomId));
        var time = options.Time;
        long start = time.GetTimestamp();
        var batch = new ArrayBufferWriter<byte>(4096);
        byte[] frame = new byte[1024];
        long sent = 0;
        int rate = options.MessagesPerSecond!.Value;
        // First message at once, then on the rate; ticks no finer than 10 ms.
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(1000.0 / rate, 10, 250));
        while (!ct.IsCancellationRequested && !session.IsClosed)
        {
            long due = 1 + (long)(time.GetElapsedTime(start).TotalSeconds * rate);
            // A reader far behind (paused process) gets at most one second of traffic at once.
            if (due - sent > rate) sent = due - rate;
            batch.ResetWrittenCount();
            for (; sent < due; sent++)
            {
                var message = generator.Next();
                Delivered(session, message);
                int n = DanmakuFrame.Encode(message, ref frame);
                batch.Write(frame.AsSpan(0, n));
            }
            if (batch.WrittenCount > 0) await session.SendFrameBytesAsync(batch.WrittenMemory).ConfigureAwait(false);
            try
            {
                await Task.Delay(tick, time, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One block of the room's first messages, written again and again: memory stays flat.</summary>
    private static async Task FloodAsync(DanmakuSession session, DanmakuServerOptions options, CancellationToken ct)
    {
        var generator = new RoomTrafficGenerator(session.RoomId, options.Seed, gifts: options.GiftsFor(session.RoomId));
        var block = new ArrayBufferWriter<byte>(FloodBlockMessages * 512);
        byte[] frame = new byte[1024];
        for (int i = 0; i < FloodBlockMessages; i++)
        {
            var message = generator.Next();
            Delivered(session, message);
            int n = DanmakuFrame.Encode(message, ref frame);
            block.Write(frame.AsSpan(0, n));
        }
        var bytes = block.WrittenMemory;
        while (!ct.IsCancellationRequested && !session.IsClosed)
        {
            await session.SendFrameBytesAsync(bytes).ConfigureAwait(false);
        }
    }

    /// <summary>A chat that goes out is one the platform knows: a report of it finds its author.</summary>
    private static void Delivered(DanmakuSession session, BaseMessage message)
    {
        if (message.type == "chatmsg") session.Server.Senders.Heard(message);
    }
}
