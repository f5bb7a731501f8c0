using Mivra.App.Danmaku;

namespace Mivra.App.Tests.Danmaku;

/// <summary>The drawing benchmark keeps the number of danmaku it is asked for on screen, whatever the frame rate.</summary>
public sealed class DrawBenchCountTests : LayoutTest
{
    [Theory]
    [InlineData(30)]
    [InlineData(190)]
    public void The_count_asked_for_stays_on_screen_at_any_frame_rate(int framesPerSecond)
    {
        var layout = MakeLayout(width: 1280, height: 600, fontSize: 24);
        var bench = Area.AddComponent<DanmuDrawBench>();
        bench.Layout = layout;
        bench.Count = 120;
        float dt = 1f / framesPerSecond;
        // Two crossings: long enough for the first ones to leave and be replaced.
        for (int i = 0; i < 40 * framesPerSecond; i++) Engine.Frame(dt);
        int low = int.MaxValue, high = 0;
        for (int i = 0; i < 5 * framesPerSecond; i++)
        {
            Engine.Frame(dt);
            low = Math.Min(low, layout.DanmuLiveCount);
            high = Math.Max(high, layout.DanmuLiveCount);
        }
        Assert.InRange(low, 114, 120);
        Assert.InRange(high, 114, 120);
    }
}
