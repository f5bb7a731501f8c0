namespace Mivra.App.Danmaku;

/// <summary>The pause before each reconnection: 1 s, doubling after every failed attempt, at most 30 s.</summary>
public sealed class ReconnectBackoff
{
    public const double FirstSeconds = 1;
    public const double MaxSeconds = 30;

    private double _next = FirstSeconds;

    /// <summary>Attempts made since the last success.</summary>
    public int Attempts { get; private set; }

    /// <summary>The pause before the next attempt; each call doubles the one after.</summary>
    public double NextDelay()
    {
        double delay = _next;
        _next = Math.Min(_next * 2, MaxSeconds);
        Attempts++;
        return delay;
    }

    public void Reset()
    {
        _next = FirstSeconds;
        Attempts = 0;
    }
}
