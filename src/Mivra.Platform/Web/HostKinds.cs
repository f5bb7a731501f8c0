namespace Mivra.Platform.Web;

/// <summary>
/// The platform's HTTP host kinds. All share one loopback port; each kind lives under its own
/// path prefix, so a client's host setting for a kind is "http://127.0.0.1:PORT" + prefix.
/// </summary>
public static class HostKinds
{
    public const string AppApiV1 = "/appv1";
    public const string AppApiV2 = "/appv2";
    public const string OpenApi = "/openapi";
    public const string LegacyWeb = "/legacy";
    public const string Web = "/web";
    public const string Message = "/msg";
    public const string ImageCdn = "/cdn";

    /// <summary>Host setting key → path prefix of that kind.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> SettingPrefixes =
    [
        new("AppApiV1Host", AppApiV1),
        new("AppApiV2Host", AppApiV2),
        new("OpenApiHost", OpenApi),
        new("LegacyWebHost", LegacyWeb),
        new("WebHost", Web),
        new("MessageHost", Message),
        new("ImageCdnHost", ImageCdn),
    ];
}
