namespace Mivra.App.Danmaku.Statistics;

/// <summary>
/// Sorts distinct senders into ten level bands of ten levels each (band k: levels 10k to 10k + 9). Levels the
/// bands do not cover are kept at the edges: a negative level counts in the lowest band as level 0, and levels of
/// 100 and above count in the highest band with their real value, so every sender is in exactly one band and the
/// shares add up. Main thread only.
/// </summary>
public sealed class StatisticsWorker
{
    public const int BandCount = 10;

    /// <summary>Band width in levels.</summary>
    public const int groupsFactor = 10;

    public readonly StatisticsDataGroup?[] statisticsGroups = new StatisticsDataGroup?[BandCount];

    /// <summary>Adds one sender: <paramref name="key"/> chooses the band, <paramref name="data"/> is added to its total.</summary>
    public void AddInfo(long key, long data)
    {
        int index = key < 0 ? 0 : (int)Math.Min(key / groupsFactor, BandCount - 1);
        if (key < 0) data = 0;
        var band = statisticsGroups[index] ??= new StatisticsDataGroup();
        band.Count++;
        band.TotalData += data;
    }

    /// <summary>
    /// Fills each band's average and share and returns the non-empty bands, largest share first (equal shares in
    /// ascending level order). With no sender counted yet it returns the ten raw slots, all empty.
    /// </summary>
    public StatisticsDataGroup?[] Report()
    {
        long total = 0;
        foreach (var band in statisticsGroups)
        {
            if (band is null || band.Count == 0) continue;
            band.AvgData = band.TotalData / band.Count;
            total += band.Count;
        }
        if (total == 0) return (StatisticsDataGroup?[])statisticsGroups.Clone();
        foreach (var band in statisticsGroups)
        {
            if (band is null || band.Count == 0) continue;
            band.Percent = band.Count * 100L / total;
        }
        // OrderByDescending is stable, so equal shares keep the bands' ascending order.
        return statisticsGroups.Where(b => b is { Count: > 0 }).OrderByDescending(b => b!.Percent).ToArray();
    }
}
