using Mivra.App.Danmaku;
using Mivra.App.Danmaku.Settings;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

/// <summary>
/// Danmaku move by the clock: where an item is follows from the time it has flown (times the replay speed, paused
/// time not counted), so the frame rate and a slow frame change nothing about how long it takes to cross.
/// </summary>
public sealed class ClockMotionTests : LayoutTest
{
    /// <summary>
    /// Fires one item at <paramref name="fps"/> frames a second and runs frames until it has left; one frame
    /// (the <paramref name="slowFrameAt"/>th, when not negative) takes 200 ms. Returns the seconds from the fire
    /// to the frame that hid it.
    /// </summary>
    private double Crossing(DanmuManageTextMeshPro item, float fps, int slowFrameAt = -1)
    {
        double fired = Time.realtimeSinceStartupAsDouble;
        for (int frame = 0; frame < 100_000 && !item.IsHide; frame++)
            Engine.Frame(frame == slowFrameAt ? 0.2f : 1f / fps);
        Assert.True(item.IsHide);
        return Time.realtimeSinceStartupAsDouble - fired;
    }

    private DanmuManageTextMeshPro FireOne(string text, float crossing, float fps)
    {
        MakeLayout(width: 1000, height: 400, fontSize: 20);
        DanmuDisplaySettings.Current.CrossingTime = crossing;
        Source.Enqueue(Chat(text));
        Engine.Frame(1f / fps);
        return Assert.Single(Shown());
    }

    [Theory]
    // Ten CJK characters at size 20: 200 wide, 1200 to go (500 to -700) less the last unit: 1199 / 120 s at 10 s.
    [InlineData(30f, -1, 10f, 1199.0 / 120)]
    [InlineData(60f, -1, 10f, 1199.0 / 120)]
    [InlineData(144f, -1, 10f, 1199.0 / 120)]
    [InlineData(60f, 200, 10f, 1199.0 / 120)]   // one frame of 200 ms mid-way
    [InlineData(144f, 5, 10f, 1199.0 / 120)]    // ... and one right after the start
    // A 2 s crossing would be 600 a second: held to 300, whatever the frame rate.
    [InlineData(30f, -1, 2f, 1199.0 / 300)]
    [InlineData(144f, 100, 2f, 1199.0 / 300)]
    public void An_item_crosses_in_the_same_time_at_any_frame_rate_and_across_a_slow_frame(float fps, int slowFrameAt, float crossing, double expected)
    {
        var item = FireOne("一二三四五六七八九十", crossing, fps);
        Assert.Equal(200f, item.Width, 3);

        double seconds = Crossing(item, fps, slowFrameAt);

        // Hidden in the first frame that ends after it has left: never early, at most one frame late.
        double frame = slowFrameAt >= 0 ? 0.2 : 1.0 / fps;
        Assert.InRange(seconds, expected - 1e-3, expected + frame + 1e-3);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(144f)]
    public void On_the_way_the_place_is_the_time_flown_times_the_speed(float fps)
    {
        var item = FireOne("一二三四五六七八九十", 10f, fps);
        double fired = Time.realtimeSinceStartupAsDouble; // the frame that fired it
        for (int frame = 0; frame < 3 * fps; frame++)
        {
            Engine.Frame(frame == 40 ? 0.2f : 1f / fps);
            double flown = Time.realtimeSinceStartupAsDouble - fired;
            Assert.Equal(500.0 - 120.0 * flown, item.X, 0.01);
        }
    }

    [Fact]
    public void Pause_holds_an_item_still_and_a_replay_speed_scales_its_flight()
    {
        var item = FireOne("一二三四五六七八九十", 10f, 60f);
        Engine.RunFor(1f);
        float before = item.X;

        DanmuManageTextMeshPro.MotionScale = 0f; // paused
        Engine.RunFor(2f);
        Engine.Frame(0.2f);
        Assert.Equal(before, item.X);
        Assert.False(item.IsHide);

        // Resumed at 2x: the paused time is not made up; it flies twice as fast from where it stood.
        DanmuManageTextMeshPro.MotionScale = 2f;
        Engine.RunFor(1f);
        Assert.Equal(before - 240f, item.X, 0.5f);

        DanmuManageTextMeshPro.MotionScale = 1f;
        double rest = Crossing(item, 60f);
        // 1200 - 1 to go in all; 120 + 240 flown: the rest at 120 a second.
        Assert.InRange(rest, (1199.0 - 360) / 120 - 1e-3, (1199.0 - 360) / 120 + 1.0 / 60 + 1e-3);
    }

    [Fact]
    public void At_30_frames_a_second_a_line_never_takes_a_danmaku_that_runs_into_the_one_before()
    {
        // Three lines and a stream of texts of mixed lengths (mixed speeds, some held by the cap); every frame,
        // each item on a line must stay behind the one fired before it on that line.
        MakeLayout(width: 1000, height: 110, fontSize: 25, random: new Random(3));
        DanmuDisplaySettings.Current.CrossingTime = 3f;
        Assert.Equal(3, Layout.danmuObjectLineCount);
        var texts = new[] { "短", "一二三四五六七八", "a bit longer than that one", "一二三四五六七八九十一二三四五六七八九十一二三四", "mid size" };
        var fired = new List<DanmuManageTextMeshPro>();
        int shownOnce = 0;
        bool capped = false;
        for (int frame = 0; frame < 30 * 20; frame++)
        {
            if (frame % 4 == 0) Source.Enqueue(Chat(texts[frame / 4 % texts.Length] + " " + frame));
            Engine.Frame(1f / 30f);
            foreach (var item in Shown())
                if (!fired.Contains(item)) { fired.Add(item); shownOnce++; capped |= item.V > DanmuManageTextMeshPro.MaxSpeed; }
            fired.RemoveAll(i => i.IsHide);
            foreach (var byLine in fired.GroupBy(i => i.ArrangeLineSlotIndex))
            {
                var line = byLine.ToList(); // in firing order
                for (int k = 1; k < line.Count; k++)
                    Assert.True(line[k - 1].X + line[k - 1].Width <= line[k].X + 0.01f,
                        $"frame {frame}, line {byLine.Key}: \"{line[k].msg!.txt}\" at {line[k].X:F1} runs into \"{line[k - 1].msg!.txt}\" ending at {line[k - 1].X + line[k - 1].Width:F1}");
            }
        }
        Assert.True(shownOnce > 40, $"only {shownOnce} shown");
        Assert.True(capped); // the cap took part
    }
}
