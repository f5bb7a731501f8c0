using System.Numerics;
using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.App.Tests.Danmaku;

/// <summary>
/// A danmaku area of a chosen size with the rich-text layout on it, fed from a queue the test fills, with the
/// layout's and the items' shared state back to a fresh process around each test.
/// </summary>
public abstract class LayoutTest : OverlayTest
{
    protected readonly QueueChatSource Source = new();
    protected GameObject Area = null!;
    protected DanmuPaiBanTextMeshPro Layout = null!;

    /// <summary>An area <paramref name="width"/> x <paramref name="height"/> whose layout has been activated at <paramref name="fontSize"/>.</summary>
    protected DanmuPaiBanTextMeshPro MakeLayout(float width = 1000, float height = 400, float fontSize = 30, Random? random = null,
        RectTransform? parent = null)
    {
        PlayerPrefs.SetFloat(DanmuDisplaySettings.FontSizeKey, fontSize);
        Area = new GameObject("DanmuArea", parent);
        Area.transform.sizeDelta = new Vector2(width, height);
        Layout = Area.AddComponent<DanmuPaiBanTextMeshPro>();
        Layout.Source = Source;
        Layout.r = random ?? new Random(7);
        Layout.TakeBudget = Timeout.InfiniteTimeSpan; // every queued chat is taken in the frame it is queued for
        Layout.OnActive();
        return Layout;
    }

    protected static ChatMessage Chat(string txt, int uid = 1000, string nn = "viewer", long level = 10, long col = 0,
        string bnn = "", int bl = 0, int rev = 0)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("uid", uid);
        m.SetValue("nn", nn);
        m.SetValue("txt", txt);
        m.SetValue("level", level);
        m.SetValue("col", col);
        m.SetValue("bnn", bnn);
        m.SetValue("bl", bl);
        m.SetValue("rev", rev);
        return new ChatMessage(m);
    }

    /// <summary>Queues one message and runs the frame that takes it.</summary>
    protected void Feed(ChatMessage m)
    {
        Source.Enqueue(m);
        Engine.Frame(1f / 60f);
    }

    /// <summary>Items under the area that are on screen now.</summary>
    protected List<DanmuManageTextMeshPro> Shown() =>
        Area.GetComponentsInChildren<DanmuManageTextMeshPro>().Where(i => !i.IsHide).ToList();

    protected int LineOf(DanmuManageTextMeshPro item) =>
        Layout.LineDanmuDict.Single(kv => ReferenceEquals(kv.Value, item)).Key;

}

/// <summary>A random source that answers a scripted sequence of values, then repeats the last one.</summary>
public sealed class ScriptedRandom(params int[] values) : Random
{
    private int _next;

    public int Calls { get; private set; }

    public override int Next()
    {
        Calls++;
        int v = values[Math.Min(_next, values.Length - 1)];
        _next++;
        return v;
    }

    public override int Next(int maxValue) => Next() % maxValue;
}
