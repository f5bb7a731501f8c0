using BenchmarkDotNet.Attributes;
using Mivra.Engine;

namespace Mivra.Bench.Engine;

/// <summary>
/// Measuring one danmaku as the overlay composes it: a fan badge, a 40-character message and a level
/// badge. Cold lays it out from the markup every time; cached is the lookup a redraw of an unchanged item costs.
/// </summary>
[MemoryDiagnoser]
public class RichTextBench
{
    private const string Message = "主播今天这把操作太秀了吧，666666 GG well played!!哈哈哈哈"; // 40 characters

    private static readonly string Markup =
        "<voffset=0.2em><size=70%><#00FFFF>" + RichText.Escape("超级粉丝") + " 18级</sup></color></size></voffset>" +
        RichText.Escape(Message) +
        "<voffset=0.2em><size=70%><#00BFFF> 32级</sup></color></size></voffset>";

    private readonly IFontMetrics _metrics = ApproximateFontMetrics.Instance;
    private RichTextLayoutCache _cache = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Message.Length != 40) throw new InvalidOperationException($"the message has {Message.Length} characters");
        _cache = new RichTextLayoutCache(1024);
        _cache.Get(Markup, 32f, _metrics);
    }

    [Benchmark(Baseline = true)]
    public float Cold() => RichTextLayout.Compute(Markup, 32f, _metrics).PreferredWidth;

    [Benchmark]
    public float Cached() => _cache.Get(Markup, 32f, _metrics).PreferredWidth;
}
