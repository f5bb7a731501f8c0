using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Mivra.Api;
using Mivra.Engine;

namespace Mivra.App.Player;

public sealed partial class MivraPlayer
{
    /// <summary>
    /// The setting holding the 20-character key that signs stream-address requests. The client carries no value
    /// of its own: it comes from the settings file, or from the embedded stand-in platform, which signs with it.
    /// </summary>
    public const string SignKeySetting = "StreamSignKey";

    /// <summary>The iPad browser agent the address request presents, before <see cref="Escape"/>.</summary>
    public const string IPadUserAgent =
        "Mozilla/5.0 (iPad; CPU OS 8_1_3 like Mac OS X) AppleWebKit/600.1.4 (KHTML, like Gecko) Version/8.0 Mobile/12B466 Safari/600.1.4";

    /// <summary>Appended to every stream address.</summary>
    public const string VersionSuffix = "&ver=Mivra_h5_2017080201beta";

    static MivraPlayer() => AppSettings.AddDefault(SignKeySetting, "");

    /// <summary>Whole seconds since 1970-01-01 UTC, rounded to the nearest, as decimal text.</summary>
    public static string GetTimeStamp() => GetTimeStamp(DateTime.UtcNow);

    internal static string GetTimeStamp(DateTime utcNow) =>
        Math.Round((utcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>MD5 of the text's ASCII bytes as 32 lower-case hex digits.</summary>
    public static string CreateMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        Span<byte> digest = stackalloc byte[MD5.HashSizeInBytes];
        MD5.HashData(Encoding.ASCII.GetBytes(input), digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Every "(" written "&amp;#40" and every ")" "&amp;#41", as the platform's web player sends its agent.</summary>
    public static string Escape(string text) =>
        text.Replace("(", "&#40", StringComparison.Ordinal).Replace(")", "&#41", StringComparison.Ordinal);

    /// <summary>"room/{id}?aid=wp&amp;client_sys=wp&amp;time={time}": the text the signature covers, before the key.</summary>
    public static string PathAndQuery(string roomId, string timeStamp) =>
        $"room/{roomId}?aid=wp&client_sys=wp&time={timeStamp}";

    /// <summary>The signed address: legacy host + "/api/v1/" + path and query + "&amp;auth=" + MD5(path and query + key).</summary>
    public static string StreamAddressUrl(string legacyHost, string roomId, string timeStamp, string signKey)
    {
        var p = PathAndQuery(roomId, timeStamp);
        return HostBase.Resolve(legacyHost, "http") + "/api/v1/" + p + "&auth=" + CreateMD5Hash(p + signKey);
    }
}
