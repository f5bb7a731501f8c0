using System.Collections.Concurrent;
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// The readers joined to each room, so that something said in a room (a signed-in sender's chat, a quiz
/// round, a mute) can be sent to everyone reading it.
/// </summary>
public sealed class DanmakuRooms
{
    private readonly ConcurrentDictionary<int, ConcurrentDictionary<DanmakuSession, byte>> _rooms = new();

    public void Join(DanmakuSession session, int roomId) =>
        _rooms.GetOrAdd(roomId, _ => new()).TryAdd(session, 0);

    public void Leave(DanmakuSession session, int roomId)
    {
        if (_rooms.TryGetValue(roomId, out var members)) members.TryRemove(session, out _);
    }

    /// <summary>Sessions reading the room now.</summary>
    public IReadOnlyCollection<DanmakuSession> ReadersOf(int roomId) =>
        _rooms.TryGetValue(roomId, out var members) ? members.Keys.ToArray() : [];

    /// <summary>Sends one record to every reader of the room; a reader that fails is closed, the others still get it.</summary>
    public async Task BroadcastAsync(int roomId, BaseMessage message)
    {
        var frame = DanmakuFrame.Encode(message);
        foreach (var reader in ReadersOf(roomId))
        {
            await reader.SendFrameBytesAsync(frame).ConfigureAwait(false);
        }
    }
}
