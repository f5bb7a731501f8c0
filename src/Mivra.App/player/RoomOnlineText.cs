using System.Globalization;

namespace Mivra.App.Player;

/// <summary>The audience label of the lookup panel.</summary>
public static class RoomOnlineText
{
    /// <summary>
    /// Above 1000 (not 10000) the figure is shown in units of ten thousand with one truncated decimal and "万":
    /// 1001 → "0.1万", 12345 → "1.2万"; up to 1000 it is the plain number. Negative figures (a broken answer) show as 0.
    /// </summary>
    public static string Format(int online)
    {
        if (online < 0) online = 0;
        if (online <= 1000) return online.ToString(CultureInfo.InvariantCulture);
        int whole = online / 10000;
        int tenth = online % 10000 / 1000;
        return string.Create(CultureInfo.InvariantCulture, $"{whole}.{tenth}万");
    }
}
