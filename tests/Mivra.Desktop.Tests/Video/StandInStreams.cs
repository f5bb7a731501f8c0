using System.Globalization;
using Mivra.App.Player;
using Mivra.Platform;

namespace Mivra.Desktop.Tests.Video;

/// <summary>A live room's stream address from the stand-in, asked for as the player asks (a signed request).</summary>
internal static class StandInStreams
{
    public static async Task<string> UrlAsync(StandInPlatform platform, HttpClient http, Func<Mivra.Platform.Data.Room, bool> which)
    {
        var room = platform.Data.LiveRooms.First(which);
        var time = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        var url = MivraPlayer.StreamAddressUrl(platform.Settings["LegacyWebHost"], room.Id.ToString(CultureInfo.InvariantCulture), time, platform.Settings["StreamSignKey"]);
        var ret = GetPlayListRet.Parse(await http.GetStringAsync(url))!;
        return ret.data!.GetPlayUrl(2) + MivraPlayer.VersionSuffix;
    }
}
