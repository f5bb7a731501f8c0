using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Bench.App;

/// <summary>
/// One frame of the danmaku overlay in steady state: the layout's step (take one message from a full queue, count,
/// filter, compose, place) and the per-frame move of every item, with about 300 items on screen (a 5-second
/// crossing at one message a frame) and the pool warm. Headless: what is measured is main-thread work, not drawing.
/// With the display switches on, every message carries a badge, its nickname and its level.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class DanmuLayoutBench
{
    private static readonly string[] Texts =
    [
        "主播好厉害！", "666666", "哈哈哈哈哈哈", "这波操作可以", "前方高能", "nice shot", "lol what was that",
        "first time here, hello", "打卡 day 37", "awsl", "笑死 [emot:dy104][emot:dy104]", "[emot:dy001] 晚安",
        "good [emot:dy113]", "50% / 50%", "<b>not bold</b>", "Let's go!!!",
    ];

    private static readonly string[] Names = ["小鱼儿", "夜猫子", "Nova", "pixel_cat", "路过的风", "mochi", "山海", "Zed"];

    [Params(false, true)]
    public bool Switches;

    private Mivra.Engine.Engine _engine = null!;
    private DanmuPaiBanTextMeshPro _layout = null!;
    private QueueChatSource _source = null!;
    private ChatMessage[] _messages = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        EngineServices.ResetForTests();
        Log.ConsoleEnabled = false;
        _engine = new Mivra.Engine.Engine();
        var display = DanmuDisplaySettings.Current; // the benchmark's own in-memory store
        display.CrossingTime = 5f;
        display.ShowFansPai = display.ShowUserInfo = display.ShowUserLvl = Switches;
        display.FontSize = 12f;

        var area = new GameObject("DanmuArea");
        area.transform.sizeDelta = new Vector2(1280, 720);
        _layout = area.AddComponent<DanmuPaiBanTextMeshPro>();
        _source = new QueueChatSource();
        _layout.Source = _source;
        _layout.r = new Random(11);
        _layout.OnActive();

        var random = new Random(5);
        _messages = new ChatMessage[512];
        for (int i = 0; i < _messages.Length; i++)
        {
            var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
            m.SetValue("uid", 1000 + random.Next(300));
            m.SetValue("nn", Names[random.Next(Names.Length)]);
            m.SetValue("txt", Texts[random.Next(Texts.Length)]);
            m.SetValue("level", random.Next(1, 60));
            m.SetValue("col", random.Next(8) == 0 ? random.Next(1, 7) : 0);
            bool badge = random.Next(3) == 0;
            m.SetValue("bnn", badge ? "鱼丸" : "");
            m.SetValue("bl", badge ? random.Next(1, 31) : 0);
            m.SetValue("rev", 0);
            _messages[i] = new ChatMessage(m);
        }
        while (_source.Queue.Count < _source.Queue.MaxSize) _source.Enqueue(NextMessage());
        // Twelve seconds: items have crossed and returned, the pool and the caches are warm.
        for (int i = 0; i < 720; i++) Frame();
        if (_layout.DanmuLiveCount < 250)
            throw new InvalidOperationException($"only {_layout.DanmuLiveCount} danmaku on screen; the bench wants about 300");
        Console.WriteLine($"// on screen: {_layout.DanmuLiveCount}, pooled: {DanmuPaiBanTextMeshPro.DanmuPool.Count}, queued: {_source.Queue.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// on screen at the end: {_layout.DanmuLiveCount}, pooled: {DanmuPaiBanTextMeshPro.DanmuPool.Count}");
        _engine.Shutdown();
        DanmuPaiBanTextMeshPro.DanmuPool.Clear();
        EngineServices.ResetForTests();
    }

    private ChatMessage NextMessage()
    {
        var m = _messages[_next];
        _next = (_next + 1) % _messages.Length;
        return m;
    }

    /// <summary>The producer keeps the queue full; then one frame runs.</summary>
    [Benchmark]
    public int Frame()
    {
        _source.Enqueue(NextMessage());
        _engine.Frame(1f / 60f);
        return _layout.DanmuLiveCount;
    }
}
