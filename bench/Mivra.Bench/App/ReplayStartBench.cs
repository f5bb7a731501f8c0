using BenchmarkDotNet.Attributes;
using Mivra.App.Recording;
using Mivra.SDK;
using Mivra.SDK.Messages;
using Mivra.SDK.Recording;

namespace Mivra.Bench.App;

/// <summary>
/// How long a replay of a recording of 1,000,000 chats takes to start: opening it and handing out its first chat
/// (the reading thread opens the file and queues the chats; the frame takes the first once it is there). It
/// streams, so this must not grow with the file (the goal is well under a second); the length scan it starts runs
/// on a thread of its own and is cancelled when the replay is disposed.
/// </summary>
[MemoryDiagnoser]
public class ReplayStartBench
{
    private string _dir = "", _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "mivra-bench-replay-" + Guid.NewGuid().ToString("N"));
        _path = Path.Combine(_dir, "big" + RecordingFormat.Extension);
        var record = new BaseMessage("chatmsg", MsgType.ServerToClient);
        record.SetValue("rid", 5);
        record.SetValue("uid", 123456);
        record.SetValue("nn", "一位观众");
        record.SetValue("txt", "一百万条弹幕之一 666");
        record.SetValue("level", 12);
        record.SetValue("col", 0);
        var chat = new RecordedChat { Fields = RecordedChat.FieldsOf(record) };
        using var w = new RecordingWriter(_path, 5, () => 0);
        for (int i = 0; i < 1_000_000; i++) w.Write(chat with { TimeMs = i * 30L });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public ChatMessage? OpenAndTakeTheFirstChat()
    {
        using var source = new ReplaySource(_path);
        ChatMessage? first;
        while (!source.TryTake(out first)) Thread.Yield();
        return first;
    }
}
