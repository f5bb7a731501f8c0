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

        public ReaderConnection(string host, int port, int roomId, KeepLiveData keepLive, int keepLiveIntervalMs)
        {
            Chat = new ConcurrentQueue<ChatMessage>(QueueCapacity);
            Mutes = new ConcurrentQueue<BaseMessage>(QueueCapacity);
            Client = new MivraClient(host, port) { KeepLiveData = keepLive, KeepLiveSendInterval = keepLiveIntervalMs };
            RoomId = roomId;
            Cts = new CancellationTokenSource();
        }

        public MivraClient Client { get; }
        public CancellationTokenSource Cts { get; }
        public ConcurrentQueue<ChatMessage> Chat { get; }
        public ConcurrentQueue<BaseMessage> Mutes { get; }
        public int RoomId { get; }

        /// <summary>Set by the worker that finished the connect attempt, read by the main thread.</summary>
        public ConnectOutcome Outcome
        {
            get => (ConnectOutcome)Volatile.Read(ref _outcome);
            set => Volatile.Write(ref _outcome, (int)value);
        }

        /// <summary>Main thread: local time at which this connection was first seen ready; null before.</summary>
        public DateTime? ReadySince { get; set; }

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
