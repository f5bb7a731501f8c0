namespace Mivra.App.Images;

/// <summary>
/// A budget of bytes for decoding pictures: every decode reserves what it will hold (its working memory and the
/// pixels it produces) before it starts and gives it back once its picture is made, so the pictures being decoded
/// never hold more than <see cref="Total"/> together, however many downloads arrive at once; what is left of each is
/// no larger than it is shown. Reservations that do not fit wait, first come first served; one larger than the
/// whole budget is refused at once.
/// </summary>
public sealed class DecodeBudget(long total)
{
    /// <summary>
    /// The app's budget: a window of covers takes a few megabytes; one big JPEG may take most of it (up to about
    /// 12 megapixels are decoded whole).
    /// </summary>
    public static DecodeBudget Shared { get; } = new(192L * 1024 * 1024);

    private readonly object _gate = new();
    private readonly Queue<(long Bytes, TaskCompletionSource<Lease> Waiter)> _waiting = new();
    private long _used;

    public long Total { get; } = total > 0 ? total : throw new ArgumentOutOfRangeException(nameof(total));

    /// <summary>Bytes reserved now.</summary>
    public long Used
    {
        get { lock (_gate) return _used; }
    }

    /// <summary>Reservations waiting for room.</summary>
    public int Waiting
    {
        get { lock (_gate) return _waiting.Count; }
    }

    /// <summary>Reserves <paramref name="bytes"/>, waiting for room; throws <see cref="PictureTooLargeException"/> when it can never fit.</summary>
    public Task<Lease> ReserveAsync(long bytes)
    {
        if (bytes < 0) throw new ArgumentOutOfRangeException(nameof(bytes));
        if (bytes > Total)
            throw new PictureTooLargeException($"decoding it takes {Megabytes(bytes)} against a budget of {Megabytes(Total)}");
        TaskCompletionSource<Lease> waiter;
        lock (_gate)
        {
            if (_waiting.Count == 0 && _used + bytes <= Total)
            {
                _used += bytes;
                return Task.FromResult(new Lease(this, bytes));
            }
            waiter = new TaskCompletionSource<Lease>(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiting.Enqueue((bytes, waiter));
        }
        return waiter.Task;
    }

    private void Release(long bytes)
    {
        lock (_gate)
        {
            _used -= bytes;
            Grant();
        }
    }

    /// <summary>Hands room to the waiters at the head of the queue, in order.</summary>
    private void Grant()
    {
        while (_waiting.TryPeek(out var head))
        {
            if (_used + head.Bytes > Total) return;
            _waiting.Dequeue();
            _used += head.Bytes;
            head.Waiter.SetResult(new Lease(this, head.Bytes));
        }
    }

    internal static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024):F0} MB";

    /// <summary>Reserved bytes, given back once when disposed.</summary>
    public sealed class Lease : IDisposable
    {
        private DecodeBudget? _budget;

        internal Lease(DecodeBudget budget, long bytes)
        {
            _budget = budget;
            Bytes = bytes;
        }

        public long Bytes { get; }

        public void Dispose() => Interlocked.Exchange(ref _budget, null)?.Release(Bytes);
    }
}

/// <summary>A picture that cannot be decoded within its bounds (pixels, or the memory the budget leaves): too large, not damaged.</summary>
public sealed class PictureTooLargeException(string message) : Exception("the picture is too large: " + message);
