using Mivra.App.Images;
using Mivra.App.Net;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// A source of pictures for the card slider: <see cref="StartWork"/> starts delivering, each picture arrives on the
/// main thread through <see cref="OnNewDataCome"/>. A picture nobody listens to any more is disposed, so a
/// provider the slider has switched away from cannot leak textures or put cards on the new stack.
/// </summary>
public abstract class CardSliderDataProvider
{
    public event Action<Texture>? OnNewDataCome;

    public abstract void StartWork();

    /// <summary>Hands one downloaded picture to the listener, or disposes it when none is left.</summary>
    protected void Deliver(bool ok, Texture? texture)
    {
        if (!ok || texture == null) return;
        var listener = OnNewDataCome;
        if (listener == null) { texture.Dispose(); return; }
        listener(texture);
    }

    /// <summary>Downloads each of <paramref name="urls"/> and delivers the pictures in the order they arrive.</summary>
    protected void DownloadAll(IEnumerable<string> urls, MainThreadDispatcher? dispatcher)
    {
        void Start()
        {
            foreach (var url in urls)
            {
                if (ImageDownLoad.Instance is { } images) images.GetTextureParallel(url, Deliver);
                else ImageDownLoad.Fetch(url, Deliver);
            }
        }
        if (dispatcher != null) dispatcher.Enqueue(Start);
        else Start();
    }

    /// <summary>GETs <paramref name="url"/> without the cache; null (logged) on a transport failure.</summary>
    protected static async Task<string?> GetTextAsync(string url, string what)
    {
        try
        {
            return await HttpFetch.TextAsync(HttpFetch.Get(url)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Warning($"the {what} for the card slider were not loaded: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }
}

/// <summary>The hot rooms' covers.</summary>
public sealed class HotImageDataProvider : CardSliderDataProvider
{
    /// <summary>The running fetch (tests wait on it).</summary>
    internal Task Work { get; private set; } = Task.CompletedTask;

    public override void StartWork()
    {
        var dispatcher = MainThreadDispatcher.Main;
        Work = Task.Run(async () =>
        {
            string url;
            try { url = HomeFeedUrls.HotRooms(HttpHelper.UnixNow()); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                Log.Warning($"the hot covers were not asked for: {e.Message}");
                return;
            }
            var body = await GetTextAsync(url, "hot covers").ConfigureAwait(false);
            if (body == null) return;
            if (!RoomListRequests.TryParse<MainHotUIRet>(body, r => r.data != null, out var ret, out var problem))
            {
                Log.Warning($"the hot covers' answer was not used: {problem}");
                return;
            }
            DownloadAll(ret.data!.Select(r => r.room_src).ToList(), dispatcher);
        });
    }
}

/// <summary>The slide pictures.</summary>
public sealed class TopRollImageDataProvider : CardSliderDataProvider
{
    internal Task Work { get; private set; } = Task.CompletedTask;

    public override void StartWork()
    {
        var dispatcher = MainThreadDispatcher.Main;
        Work = Task.Run(async () =>
        {
            string url;
            try { url = HomeFeedUrls.Slides(); }
            catch (ArgumentException e)
            {
                Log.Warning($"the slide pictures were not asked for: {e.Message}");
                return;
            }
            var body = await GetTextAsync(url, "slide pictures").ConfigureAwait(false);
            if (body == null) return;
            if (!RoomListRequests.TryParse<SlideRet>(body, r => r.data != null, out var ret, out var problem))
            {
                Log.Warning($"the slide pictures' answer was not used: {problem}");
                return;
            }
            if (ret.error == 0) DownloadAll(ret.data!.Select(s => s.pic_url).ToList(), dispatcher);
        });
    }
}

/// <summary>Providers by category index: 1 the hot covers, 0, 2 and 3 the slide pictures.</summary>
public class CardSliderDataProviderFactory
{
    public virtual CardSliderDataProvider GetProvider(int i) => i switch
    {
        1 => new HotImageDataProvider(),
        0 or 2 or 3 => new TopRollImageDataProvider(),
        _ => throw new ArgumentOutOfRangeException(nameof(i), i, "the card slider has providers 0 to 3"),
    };
}
