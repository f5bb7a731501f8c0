using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Danmaku;

public sealed partial class DanmuCanvasManage
{
    private enum ConnectOutcome { Pending, Ready, Failed }

    /// <summary>
    /// One reader connection with the queues made together with it: its receive handler delivers only into these,
    /// so a connection being closed never becomes a second producer for its successor's queues.
    /// </summary>
    private sealed class ReaderConnection
    {
        private int _outcome;
        private int _loggedIn;

        public ReaderConnection(string host, int port, int roomId, KeepLiveData keepLive, int keepLiveIntervalMs)
        {
            Chat = new ConcurrentQueue<ChatMessage>(QueueCapacity) { Filled = FrameWake.Request };
            Mutes = new ConcurrentQueue<BaseMessage>(QueueCapacity) { Filled = FrameWake.Request };
            RoomEvents = new ConcurrentQueue<BaseMessage>(QueueCapacity) { Filled = FrameWake.Request };
            Client = new MivraClient(host, port) { KeepLiveData = keepLive, KeepLiveSendInterval = keepLiveIntervalMs };
            RoomId = roomId;
            Cts = new CancellationTokenSource();
        }

        public MivraClient Client { get; }
        public CancellationTokenSource Cts { get; }
        public ConcurrentQueue<ChatMessage> Chat { get; }
        public ConcurrentQueue<BaseMessage> Mutes { get; }
        /// <summary>Gifts, entries and mute notices for the chat list.</summary>
        public ConcurrentQueue<BaseMessage> RoomEvents { get; }
        public int RoomId { get; }

        /// <summary>Set by the worker that finished the connect attempt, read by the main thread.</summary>
        public ConnectOutcome Outcome
        {
            get => (ConnectOutcome)Volatile.Read(ref _outcome);
            set
            {
                Volatile.Write(ref _outcome, (int)value);
                FrameWake.Request(); // an idle frame loop acts on the outcome now
            }
        }

        /// <summary>Main thread: local time at which this connection was first seen ready; null before.</summary>
        public DateTime? ReadySince { get; set; }

        /// <summary>Main thread: engine real time at which this connection was first seen ready.</summary>
        public double ReadyAt { get; set; }

        /// <summary>Set by the receive thread once the server answered the login with "loginres".</summary>
        public bool LoggedIn
        {
            get => Volatile.Read(ref _loggedIn) != 0;
            set
            {
                Volatile.Write(ref _loggedIn, value ? 1 : 0);
                FrameWake.Request();
            }
        }

        /// <summary>
        /// Main thread: the server proved to speak the protocol (it answered the login, or the connection stayed
        /// up for <see cref="HealthySeconds"/>). Only then does the reconnection pause start again from 1 s, so a
        /// server that accepts and then sends garbage meets ever longer pauses.
        /// </summary>
        public bool Healthy { get; set; }

        public void Close()
        {
            try
            {
                Cts.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
            Client.Close();
        }
    }
}
