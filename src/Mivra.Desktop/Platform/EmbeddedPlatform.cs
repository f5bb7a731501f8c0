using Mivra.Engine;
using Mivra.Platform;

namespace Mivra.Desktop.Platform;

/// <summary>
/// The stand-in platform started inside the app when the settings file names no other platform, so the app
/// works on a machine with nothing else running. Every host setting is pointed at it for this run only.
/// </summary>
internal sealed class EmbeddedPlatform : IAsyncDisposable
{
    private readonly StandInPlatform _platform;

    private EmbeddedPlatform(StandInPlatform platform) => _platform = platform;

    public static async Task<EmbeddedPlatform?> StartIfWantedAsync(Mivra.Platform.Streams.StreamPicture streams = Mivra.Platform.Streams.StreamPicture.TestCard)
    {
        if (AppSettings.NamesPlatform)
        {
            Log.Info("the settings file names a platform; the stand-in platform is not started");
            return null;
        }
        var platform = await StandInPlatform.StartAsync(new StandInOptions { StreamPicture = streams }).ConfigureAwait(false);
        foreach (var (key, value) in platform.Settings) AppSettings.Override(key, value);
        Log.Info($"stand-in platform on {platform.HttpBase} (danmaku at {platform.DanmakuEndPoint?.ToString() ?? "none"})");
        return new EmbeddedPlatform(platform);
    }

    public async ValueTask DisposeAsync()
    {
        try { await _platform.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { Log.Exception("stopping the stand-in platform", e); }
    }
}
