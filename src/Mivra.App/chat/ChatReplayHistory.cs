using Mivra.Engine;
using Mivra.SDK.Messages;
using Mivra.SDK.Recording;

namespace Mivra.App.Chat;

/// <summary>
/// A replay's list after a seek: the recording's chats up to the new position (the last <see cref="ChatFeed.Capacity"/>
/// of them), read on a worker and handed to the main thread in one go, stamped with the recording's clock. Chats the
/// replay hands on meanwhile wait and follow them, so the list stays in order. A newer seek makes an older load void.
/// </summary>
public sealed class ChatReplayHistory
{
    private readonly ChatFeed _feed;
    private readonly List<(ChatMessage Message, bool Own, bool Blocked, DateTime Time)> _waiting = new();
    private int _generation;
    private CancellationTokenSource? _cancel;

    public ChatReplayHistory(ChatFeed feed) => _feed = feed ?? throw new ArgumentNullException(nameof(feed));

    /// <summary>Whether a block list or the common filter hides a recorded chat (the overlay's filter chain).</summary>
    public Func<ChatMessage, bool> IsBlocked { get; set; } = static _ => false;

    /// <summary>A load is under way: chats handed on now wait for it.</summary>
    public bool Loading => _cancel != null;

    /// <summary>Empties the list and reads the chats of <paramref name="path"/> up to <paramref name="untilMs"/> (main thread).</summary>
    public void Load(string path, DateTime started, double untilMs)
    {
        ArgumentNullException.ThrowIfNull(path);
        _cancel?.Cancel();
        var cancel = _cancel = new CancellationTokenSource();
        int generation = ++_generation;
        _waiting.Clear();
        _feed.Clear();
        var dispatcher = MainThreadDispatcher.Main;
        Task.Run(() =>
        {
            var kept = new Queue<RecordedChat>(ChatFeed.Capacity);
            string? failure = null;
            try
            {
                using var reader = RecordingReader.Open(path, cancel.Token);
                while (reader.Next() is { } chat && chat.TimeMs <= untilMs)
                {
                    if (kept.Count == ChatFeed.Capacity) kept.Dequeue();
                    kept.Enqueue(chat);
                }
            }
            catch (OperationCanceledException) { return; }
            catch (Exception e) when (e is IOException or RecordingFormatException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
            if (dispatcher == null) return;
            dispatcher.Enqueue(() => Loaded(generation, kept, started, failure));
        }, cancel.Token);
    }

    /// <summary>A chat the replay handed on; added now, or after the load under way.</summary>
    public void Add(ChatMessage message, bool own, bool blocked, DateTime time)
    {
        if (Loading) _waiting.Add((message, own, blocked, time));
        else _feed.AddChat(message, own, blocked, time);
    }

    /// <summary>Forgets a load under way (the replay ended).</summary>
    public void Cancel()
    {
        _cancel?.Cancel();
        _cancel = null;
        _generation++;
        _waiting.Clear();
    }

    private void Loaded(int generation, Queue<RecordedChat> chats, DateTime started, string? failure)
    {
        if (generation != _generation) return;
        _cancel = null;
        if (failure != null) Log.Warning("chat list: the replay's earlier chats could not be read: " + failure);
        foreach (var chat in chats)
        {
            var message = new ChatMessage(chat.ToMessage());
            if (message.type != "chatmsg") continue;
            _feed.AddChat(message, own: false, IsBlocked(message), started.AddMilliseconds(chat.TimeMs));
        }
        foreach (var (message, own, blocked, time) in _waiting) _feed.AddChat(message, own, blocked, time);
        _waiting.Clear();
    }
}
