using BenchmarkDotNet.Attributes;
using Mivra.App.Catalogue;
using Mivra.Common;
using Mivra.Engine;

namespace Mivra.Bench.App;

/// <summary>
/// A cached GET answered from the preference store: hashing the URL, building both keys, reading the text and the
/// float, the single-precision freshness check and the callback. No network is touched.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class HttpCacheBench
{
    private const string Url = "http://127.0.0.1:5000/appv2/gv2api/rkc/roomlistV1/1_1/0/20/android?client_sys=android";
    private Action<string> _callback = null!;
    private int _length;

    [GlobalSetup]
    public void Setup()
    {
        EngineServices.ResetForTests();
        Log.ConsoleEnabled = false;
        PreferenceStore.Current = PreferenceStore.InMemory();
        // A room list of about 60 KB, stored just now.
        var body = "{\"error\":0,\"data\":[" + string.Join(",", Enumerable.Range(0, 300).Select(i =>
            $"{{\"room_id\":{i},\"room_name\":\"直播间标题{i}\",\"nickname\":\"主播{i}\",\"online\":{i * 37}}}")) + "]}";
        PlayerPrefs.SetString(CacheKeys.HtmlRet(Url), body);
        PlayerPrefs.SetFloat(CacheKeys.CacheTime(Url), (float)Utils.ToUnixTime(DateTime.UtcNow));
        _callback = text => _length = text.Length;
        HttpHelper.CacheGet(Url, 86400, _callback);
        if (_length != body.Length) throw new InvalidOperationException("the entry was not served from the cache");
    }

    [Benchmark]
    public int CacheGetHit()
    {
        HttpHelper.CacheGet(Url, 86400, _callback);
        return _length;
    }
}
