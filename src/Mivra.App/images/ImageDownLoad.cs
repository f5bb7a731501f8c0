using Mivra.App.Catalogue;
using Mivra.Engine;
using Mivra.App.Net;

namespace Mivra.App.Images;

/// <summary>
/// The one download service for covers and feed pictures: every call starts its own GET at once through the shared
/// HTTP client (no limit on downloads in flight, completions in any order), decodes PNG or JPEG off the main thread
/// at the width it is shown (<see cref="PictureDecoder"/>, within the shared <see cref="DecodeBudget"/>) and calls
/// back exactly once on the main thread: (true, texture) or (false, null). Also owns the "/ImageCache/" folder in the
/// data folder, pruned of files three hours old or more when the component is created. A picture that decoded is kept
/// encoded in <see cref="CoverCache.Shared"/>: asked for again, it is decoded from there without a request.
/// </summary>
public sealed class ImageDownLoad : Component
{
    public const string CacheFolderName = "ImageCache";
    public static readonly TimeSpan PruneAge = TimeSpan.FromHours(3);

    /// <summary>The same cap as the answer cache's: a cover is tens of kilobytes.</summary>
    public const int MaxBytes = HttpHelper.MaxBodyBytes;

    public static ImageDownLoad? Instance { get; private set; }

    /// <summary>The cache folder, ending in "/ImageCache/".</summary>
    public string path { get; private set; } = "";

    /// <summary>Downloads started and not yet called back.</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    private static int s_inFlight;

    // Bumped by a reset: a download started before it (by an engine since shut down, whose queue never runs its
    // callback) no longer counts, so the count starts again from nothing.
    private static int s_generation;

    internal static void ResetForTests()
    {
        Interlocked.Increment(ref s_generation);
        Volatile.Write(ref s_inFlight, 0);
    }

    private static void Landed(int generation)
    {
        if (generation == Volatile.Read(ref s_generation)) Interlocked.Decrement(ref s_inFlight);
    }

    /// <summary>When a file was made; tests move it.</summary>
    internal static Func<string, DateTime> FileTime { get; set; } = File.GetCreationTime;

    /// <summary>The local time now; tests move it.</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    protected override void Awake()
    {
        path = Path.Combine(Application.persistentDataPath, CacheFolderName) + "/";
        try { Directory.CreateDirectory(path); }
        catch (Exception e) { Log.Warning($"the image folder could not be made: {e.Message}"); }
        Instance = this;
        Prune(path);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Deletes files directly in <paramref name="folder"/> made <see cref="PruneAge"/> ago or earlier; stops at the first it cannot delete.</summary>
    public static int Prune(string folder)
    {
        int deleted = 0;
        try
        {
            var now = Now();
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                if ((now - FileTime(file)).TotalHours < PruneAge.TotalHours) continue;
                File.Delete(file);
                deleted++;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"pruning the image folder stopped: {e.Message}");
        }
        return deleted;
    }

    /// <summary>
    /// Starts one download of <paramref name="url"/>; <paramref name="process"/> runs once on the main thread.
    /// The picture is decoded no wider than <paramref name="ImgMaxWidth"/> layout units take in the window (−1: the
    /// window's width), its proportion kept: a card never holds more pixels than it can show. The texture belongs to
    /// the callback, which disposes it when done.
    /// </summary>
    public void GetTextureParallel(string url, Action<bool, Texture?> process, int ImgMaxWidth = -1) => Fetch(url, process, ImgMaxWidth);

    /// <summary><see cref="GetTextureParallel"/>; the task ends when the callback has been queued (tests wait on it).</summary>
    public static Task Fetch(string url, Action<bool, Texture?> process, int maxWidth = -1)
    {
        ArgumentNullException.ThrowIfNull(process);
        var dispatcher = MainThreadDispatcher.Main;
        int pixels = PictureDecoder.PixelWidth(maxWidth);
        int generation = Volatile.Read(ref s_generation);
        Interlocked.Increment(ref s_inFlight);
        return Task.Run(async () =>
        {
            Texture? texture = null;
            try { texture = await DownloadAsync(url, pixels).ConfigureAwait(false); }
            catch (Exception e) { Log.Warning($"the picture {HttpHelper.SafeAddress(url)} was not loaded: {e.GetType().Name}: {e.Message}"); }
            Complete(dispatcher, process, texture, generation);
        });
    }

    private static void Complete(MainThreadDispatcher? dispatcher, Action<bool, Texture?> process, Texture? texture, int generation)
    {
        void Run()
        {
            Landed(generation);
            try { process(texture != null, texture); }
            catch (Exception e) { Log.Exception("a picture's handler failed", e); }
        }
        if (dispatcher != null) dispatcher.Enqueue(Run);
        else
        {
            // No engine any more: nobody will take the picture.
            Landed(generation);
            texture?.Dispose();
        }
    }

    /// <summary>
    /// Downloads one picture and decodes it at most <paramref name="maxPixelWidth"/> wide, within
    /// <see cref="DecodeBudget.Shared"/>; throws with the reason when there is none. With
    /// <paramref name="requireSuccess"/> an error status is refused as such instead of being decoded.
    /// </summary>
    internal static async Task<Texture> DownloadAsync(string url, int maxPixelWidth, bool requireSuccess = false)
    {
        var cache = CoverCache.Shared;
        if (cache.TryGet(url, out var kept))
        {
            // A picture shown before and let go: decoded again from its bytes, no request.
            try { return await PictureDecoder.DecodeAsync(kept, kept.Length, maxPixelWidth, DecodeBudget.Shared).ConfigureAwait(false); }
            catch (InvalidDataException) { cache.Remove(url); } // not a picture after all: asked for again below
        }
        // An error status is not a transport failure: its body goes to the decoder, which refuses anything but a picture.
        var (body, status) = await HttpFetch.BytesAsync(HttpFetch.Get(url), MaxBytes, anyStatus: !requireSuccess).ConfigureAwait(false);
        var texture = await PictureDecoder.DecodeAsync(body.Array!, body.Count, maxPixelWidth, DecodeBudget.Shared, (int)status).ConfigureAwait(false);
        // Only what decoded is kept, at its own length (the read buffer may be longer).
        cache.Put(url, body.Offset == 0 && body.Array!.Length == body.Count ? body.Array : body.AsSpan().ToArray());
        return texture;
    }
}
