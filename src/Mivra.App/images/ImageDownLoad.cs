using Mivra.Api;
using Mivra.App.Catalogue;
using Mivra.Engine;
using StbImageSharp;

namespace Mivra.App.Images;

/// <summary>
/// The one download service for covers and feed pictures: every call starts its own GET at once through the shared
/// HTTP client (no limit on downloads in flight, completions in any order), decodes PNG or JPEG off the main thread
/// and calls back exactly once on the main thread: (true, texture) or (false, null). Also owns the "/ImageCache/"
/// folder in the data folder, pruned of files three hours old or more when the component is created.
/// </summary>
public sealed class ImageDownLoad : Component
{
    public const string CacheFolderName = "ImageCache";
    public static readonly TimeSpan PruneAge = TimeSpan.FromHours(3);

    /// <summary>The same cap as the answer cache's: a cover is tens of kilobytes.</summary>
    public const int MaxBytes = HttpHelper.MaxBodyBytes;

    /// <summary>Pictures larger than this are refused before decoding (a 20-megapixel picture would take 80 MB).</summary>
    public const long MaxPixels = 4096L * 4096;

    public static ImageDownLoad? Instance { get; private set; }

    /// <summary>The cache folder, ending in "/ImageCache/".</summary>
    public string path { get; private set; } = "";

    /// <summary>Downloads started and not yet called back.</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    private static int s_inFlight;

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
    /// <paramref name="ImgMaxWidth"/> does not change the result: the texture keeps its decoded size. The texture
    /// belongs to the callback, which disposes it when done.
    /// </summary>
    public void GetTextureParallel(string url, Action<bool, Texture?> process, int ImgMaxWidth = -1) => Fetch(url, process);

    /// <summary><see cref="GetTextureParallel"/>; the task ends when the callback has been queued (tests wait on it).</summary>
    public static Task Fetch(string url, Action<bool, Texture?> process)
    {
        ArgumentNullException.ThrowIfNull(process);
        var dispatcher = MainThreadDispatcher.Main;
        Interlocked.Increment(ref s_inFlight);
        return Task.Run(async () =>
        {
            Texture? texture = null;
            try { texture = await DownloadAsync(url).ConfigureAwait(false); }
            catch (Exception e) { Log.Warning($"the picture {HttpHelper.SafeAddress(url)} was not loaded: {e.GetType().Name}: {e.Message}"); }
            Complete(dispatcher, process, texture);
        });
    }

    private static void Complete(MainThreadDispatcher? dispatcher, Action<bool, Texture?> process, Texture? texture)
    {
        void Run()
        {
            Interlocked.Decrement(ref s_inFlight);
            try { process(texture != null, texture); }
            catch (Exception e) { Log.Exception("a picture's handler failed", e); }
        }
        if (dispatcher != null) dispatcher.Enqueue(Run);
        else
        {
            // No engine any more: nobody will take the picture.
            Interlocked.Decrement(ref s_inFlight);
            texture?.Dispose();
        }
    }

    /// <summary>Downloads and decodes one picture; throws with the reason when there is none.</summary>
    internal static async Task<Texture> DownloadAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException("not an absolute http or https address");
        using var response = await SharedHttp.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        // An error status is not a transport failure: its body goes to the decoder, which refuses anything but a picture.
        if (response.Content.Headers.ContentLength > MaxBytes) throw new BodyTooLargeException(MaxBytes);
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        var bytes = new MemoryStream();
        var block = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(block).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + n > MaxBytes) throw new BodyTooLargeException(MaxBytes);
            bytes.Write(block, 0, n);
        }
        return Decode(bytes.GetBuffer().AsSpan(0, (int)bytes.Length), (int)response.StatusCode);
    }

    /// <summary>A PNG or JPEG picture of at most <see cref="MaxPixels"/>; throws with the reason otherwise.</summary>
    internal static Texture Decode(ReadOnlySpan<byte> bytes, int status = 200)
    {
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(bytes.ToArray(), writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception) { info = null; }
        if (info is not { } header)
            throw new InvalidDataException(status == 200 ? "the answer is not a PNG or JPEG picture" : $"the server answered {status} without a picture");
        if ((long)header.Width * header.Height > MaxPixels || header.Width <= 0 || header.Height <= 0)
            throw new InvalidDataException($"the picture is too large ({header.Width} x {header.Height})");
        // The decoder fills a JPEG that was cut short with grey; a picture without its end marker is refused instead.
        if (IsJpeg(bytes) && !EndsJpeg(bytes)) throw new InvalidDataException("the JPEG picture is cut short");
        return Texture.Decode(bytes) ?? throw new InvalidDataException("the picture could not be decoded (damaged or cut short)");
    }

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 2 && b[0] == 0xFF && b[1] == 0xD8;

    /// <summary>An end-of-image marker near the end (some encoders pad after it).</summary>
    private static bool EndsJpeg(ReadOnlySpan<byte> b)
    {
        var tail = b[Math.Max(0, b.Length - 64)..];
        for (int i = tail.Length - 2; i >= 0; i--)
            if (tail[i] == 0xFF && tail[i + 1] == 0xD9) return true;
        return false;
    }
}
