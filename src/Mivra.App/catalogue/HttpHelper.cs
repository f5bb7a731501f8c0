using Mivra.App.Net;
using Mivra.Common;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// The one place the browsing screens fetch JSON and HTML text through: a plain GET and a GET whose last answer per
/// URL is kept in the preference store ("htmlRet"+hash, with the time in "cacheTime"+hash) and handed back without
/// any traffic while it is younger than the caller's lifetime. A caller whose URL carries a changing parameter (the
/// hot feed's time stamp) names the address its answer is kept under, so one entry per feed is kept and not one per
/// load. Completions and their callbacks run on worker threads; a failure is logged and the callback is simply not
/// called. The component holds the operations, and when it wakes at start it removes the entries no request can use
/// any more (<see cref="CachePrune"/>), so the store stays bounded across runs.
/// </summary>
public sealed class HttpHelper : Component
{
    /// <summary>Largest decoded answer accepted (4 MiB): <see cref="HttpFetch.MaxBodyBytes"/>.</summary>
    public const int MaxBodyBytes = HttpFetch.MaxBodyBytes;

    /// <summary>How long a request may take, the whole answer read: <see cref="HttpFetch.RequestTimeout"/>.</summary>
    internal static TimeSpan RequestTimeout
    {
        get => HttpFetch.RequestTimeout;
        set => HttpFetch.RequestTimeout = value;
    }

    /// <summary>The current Unix time in whole seconds (UTC, truncated); tests move it.</summary>
    internal static Func<long> UnixNow { get; set; } = DefaultUnixNow;

    internal static long DefaultUnixNow() => Utils.ToUnixTime(DateTime.UtcNow);

    protected override void Awake()
    {
        int removed = CachePrune.Run(PreferenceStore.Current, UnixNow());
        if (removed > 0) Log.Info($"removed {removed} stale answer-cache keys from the preferences");
    }

    /// <summary>
    /// Starts a GET of <paramref name="url"/>; <paramref name="useragent"/>, when not empty, is its User-Agent and no
    /// other header is set. <paramref name="procHtml"/> gets the body (UTF-8, no gzip handling) on a worker thread.
    /// Nothing is cached. Returns at once.
    /// </summary>
    public static void Get(string url, Action<string> procHtml, string useragent = "") =>
        _ = GetCore(url, procHtml, useragent);

    /// <summary>
    /// Calls <paramref name="procHtml"/> with the stored answer before returning when one younger than
    /// <paramref name="cacheMaxDurationTime"/> seconds exists; otherwise starts a GET with
    /// <paramref name="reqHeaders"/> added in order, whose completion queues the store on the main thread's fixed
    /// step and then calls <paramref name="procHtml"/> on the worker thread. Call on the main thread.
    /// </summary>
    /// <paramref name="failed"/>, when given, is told of a failed request (on the worker thread) so the caller can
    /// show a notice; <paramref name="procHtml"/> is still not called. <paramref name="cacheAddress"/>, when given, is
    /// the address the answer is looked up and kept under instead of <paramref name="url"/>.
    public static void CacheGet(string url, float cacheMaxDurationTime, Action<string> procHtml,
        IReadOnlyList<(string Name, string Value)>? reqHeaders = null, Action<Exception>? failed = null, string? cacheAddress = null) =>
        _ = CacheGetCore(url, cacheMaxDurationTime, procHtml, reqHeaders, failed, cacheAddress);

    /// <summary><see cref="Get"/>; the task ends when the request has been handled (tests wait on it).</summary>
    internal static Task GetCore(string url, Action<string> procHtml, string? useragent)
    {
        ArgumentNullException.ThrowIfNull(procHtml);
        HttpRequestMessage request;
        try
        {
            request = NewRequest(url);
            // Sent exactly as given: the player's agent writes its parentheses as "&#40"/"&#41", which the
            // typed header parser refuses, and a refused header would mean no request at all.
            if (!string.IsNullOrEmpty(useragent)) request.Headers.TryAddWithoutValidation("User-Agent", useragent);
        }
        catch (Exception e)
        {
            LogFailure("GET", url, e);
            return Task.CompletedTask;
        }
        return Task.Run(() => CompleteAsync(request, url, gzip: false, procHtml, store: null));
    }

    /// <summary><see cref="CacheGet"/>; the task ends when the call has been handled (at once for a hit).</summary>
    internal static Task CacheGetCore(string url, float cacheMaxDurationTime, Action<string> procHtml,
        IReadOnlyList<(string Name, string Value)>? reqHeaders, Action<Exception>? failed = null, string? cacheAddress = null)
    {
        ArgumentNullException.ThrowIfNull(procHtml);
        HttpRequestMessage request;
        bool gzip = false;
        string keyAddress = cacheAddress ?? url;
        try
        {
            string htmlKey = CacheKeys.HtmlRet(keyAddress), timeKey = CacheKeys.CacheTime(keyAddress);
            string stored = PlayerPrefs.GetString(htmlKey, "");
            float storedTime = PlayerPrefs.GetFloat(timeKey, 0f);
            if (stored.Length > 0 && CacheFreshness.IsFresh(storedTime, UnixNow(), cacheMaxDurationTime))
            {
                RunCallback(procHtml, stored, url);
                return Task.CompletedTask;
            }

            request = NewRequest(url);
            if (reqHeaders != null)
            {
                foreach (var (name, value) in reqHeaders)
                {
                    request.Headers.Add(name, value); // adds to any value already there
                    // Only the request decides: the answer's Content-Encoding is not consulted.
                    if (string.Equals(name, "Accept-Encoding", StringComparison.Ordinal) &&
                        value != null && value.Contains("gzip", StringComparison.Ordinal))
                        gzip = true;
                }
            }
        }
        catch (Exception e)
        {
            LogFailure("cached GET", url, e);
            Tell(failed, e);
            return Task.CompletedTask;
        }

        // Captured here, on the main thread: the worker hands the store back to this engine's fixed-step queue.
        var dispatcher = MainThreadDispatcher.Main;
        return Task.Run(() => CompleteAsync(request, url, gzip, procHtml, store: body => QueueStore(dispatcher, keyAddress, body), failed));
    }

    private static HttpRequestMessage NewRequest(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return HttpFetch.Get(url);
    }

    private static async Task CompleteAsync(HttpRequestMessage request, string url, bool gzip, Action<string> procHtml,
        Action<string>? store, Action<Exception>? failed = null)
    {
        string body;
        try
        {
            body = await HttpFetch.TextAsync(request, gzip).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogFailure(store == null ? "GET" : "cached GET", url, e);
            Tell(failed, e);
            return; // nothing stored, an older entry stays as it was
        }

        if (store != null)
        {
            try { store(body); }
            catch (Exception e) { LogFailure("storing the answer of", url, e); }
        }
        RunCallback(procHtml, body, url);
    }

    private static void QueueStore(MainThreadDispatcher? dispatcher, string keyAddress, string body)
    {
        string htmlKey = CacheKeys.HtmlRet(keyAddress), timeKey = CacheKeys.CacheTime(keyAddress);
        float time = CacheFreshness.ToStoredTime(UnixNow());
        void Store()
        {
            PlayerPrefs.SetString(htmlKey, body);
            PlayerPrefs.SetFloat(timeKey, time);
        }
        // Without an engine there is no main thread to hand to; the store itself is thread-safe.
        if (dispatcher != null) dispatcher.EnqueueFixed(Store);
        else Store();
    }

    private static void RunCallback(Action<string> procHtml, string body, string url)
    {
        try { procHtml(body); }
        catch (Exception e) { Log.Exception($"the handler of {SafeAddress(url)} failed", e); }
    }

    private static void Tell(Action<Exception>? failed, Exception e)
    {
        if (failed == null) return;
        try { failed(e); }
        catch (Exception inner) { Log.Exception("a failure handler failed", inner); }
    }

    private static void LogFailure(string what, string? url, Exception e) =>
        Log.Warning($"{what} {SafeAddress(url)} failed: {e.GetType().Name}: {e.Message}");

    /// <summary>The address without its query: queries may carry signatures or tokens, which never reach the log.</summary>
    internal static string SafeAddress(string? url)
    {
        if (url != null && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.GetLeftPart(UriPartial.Path);
        return "(an invalid address)";
    }
}
