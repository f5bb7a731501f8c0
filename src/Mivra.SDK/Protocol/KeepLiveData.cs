namespace Mivra.SDK;

/// <summary>
/// Times of the last keep-alive sent and the last keep-alive answer received. Written on worker threads
/// and read on the main thread, so each time is kept as one atomic 64-bit value.
/// </summary>
public sealed class KeepLiveData
{
    private long _sendBinary = DateTime.MinValue.ToBinary();
    private long _receiveBinary = DateTime.MinValue.ToBinary();

    /// <summary>Local time of the last "keeplive" request sent.</summary>
    public DateTime SendKeepLiveTime
    {
        get => DateTime.FromBinary(Interlocked.Read(ref _sendBinary));
        set => Interlocked.Exchange(ref _sendBinary, value.ToBinary());
    }

    /// <summary>Local time of the last "keeplive" answer received (written by the connection's owner).</summary>
    public DateTime ReceiveKeepLiveTime
    {
        get => DateTime.FromBinary(Interlocked.Read(ref _receiveBinary));
        set => Interlocked.Exchange(ref _receiveBinary, value.ToBinary());
    }
}
