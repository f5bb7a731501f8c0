namespace Mivra.App.Danmaku.Statistics;

/// <summary>One level band of the statistics: how many distinct senders fell into it and their levels.</summary>
public sealed class StatisticsDataGroup
{
    /// <summary>Senders in the band.</summary>
    public int Count;

    /// <summary>Sum of their levels.</summary>
    public long TotalData;

    /// <summary><see cref="TotalData"/> ÷ <see cref="Count"/>, truncated; filled by <see cref="StatisticsWorker.Report"/>.</summary>
    public long AvgData;

    /// <summary>The band's whole-number share of all counted senders, in percent; filled by <see cref="StatisticsWorker.Report"/>.</summary>
    public float Percent;
}
