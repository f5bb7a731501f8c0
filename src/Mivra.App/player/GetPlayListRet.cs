using System.Text.Json;
using Mivra.Api;

namespace Mivra.App.Player;

/// <summary>The legacy web API's stream-address answer. Unknown members are ignored.</summary>
public sealed class GetPlayListRet
{
    public int error;
    /// <summary>Absent in an error answer.</summary>
    public GetPlayListRet_Data? data;
    /// <summary>The reason of an error answer, when the platform gives one.</summary>
    public string? msg;
    public string? Msg;

    /// <summary>Parses the body; null when it is not a JSON object of this shape.</summary>
    public static GetPlayListRet? Parse(string body)
    {
        try { return JsonSerializer.Deserialize<GetPlayListRet>(body, ApiJson.Options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }
}

public sealed class GetPlayListRet_Data
{
    public string rtmp_url = "";
    public string rtmp_live = "";
    public GetPlayListRet_MultiBitrate? rtmp_multi_bitrate;
    public int isVertical;

    /// <summary>
    /// The address of quality <paramref name="bitrate"/>: 0 <c>middle</c>, 1 <c>middle2</c>, each falling back to
    /// <c>rtmp_live</c> when absent or empty; 2 and any other value <c>rtmp_live</c>.
    /// </summary>
    public string GetPlayUrl(int bitrate)
    {
        string? choice = bitrate switch
        {
            0 => rtmp_multi_bitrate?.middle,
            1 => rtmp_multi_bitrate?.middle2,
            _ => null,
        };
        return rtmp_url + "/" + (string.IsNullOrEmpty(choice) ? rtmp_live : choice);
    }

    /// <summary>Whether the answer names a stream at all.</summary>
    public bool HasStream => !string.IsNullOrEmpty(rtmp_url) && !string.IsNullOrEmpty(rtmp_live);
}

public sealed class GetPlayListRet_MultiBitrate
{
    public string? middle;
    public string? middle2;
}
