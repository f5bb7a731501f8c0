namespace Mivra.App.Filters;

/// <summary>How long a mute lasts, by the index of the duration picker of the danmaku detail panel.</summary>
public static class MuteDurations
{
    /// <summary>1 minute, 10 minutes, 30 minutes, 1 hour, 8 hours, 1 day, 3 days, 7 days, 30 days.</summary>
    public static readonly IReadOnlyList<int> Seconds = [60, 600, 1800, 3600, 28800, 86400, 259200, 604800, 2592000];

    /// <summary>The seconds of a picker index; false (and <paramref name="seconds"/> untouched) for any other index.</summary>
    public static bool TryGet(int index, ref int seconds)
    {
        if (index < 0 || index >= Seconds.Count) return false;
        seconds = Seconds[index];
        return true;
    }
}
