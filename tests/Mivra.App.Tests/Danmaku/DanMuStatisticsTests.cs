/*
 * Checks the danmaku statistics component and the worker that groups sender levels into bands,
 * through the texts and counters they produce. Tests that go through the component create it with
 * a frame, feed it with UpdateStatistics and HotWordCollect, and then advance engine time, since
 * the figures are rewritten by frames and not by the feeding calls. Tests that need only the
 * grouping use a StatisticsWorker directly and run no frames. The last test builds the whole app,
 * because it is about what changing rooms does to the figures.
 */
using Mivra.App.Danmaku.Statistics;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Danmaku;

public sealed class DanMuStatisticsTests : OverlayTest
{
    /// <summary>
    /// Adding the component is not enough: its Start runs in the next frame, so one short frame is
    /// spent here. At 0.01 s it leaves the first one-second refresh still ahead for the caller.
    /// </summary>
    private DanMuStatistics Started()
    {
        var stats = new GameObject("Statistics").AddComponent<DanMuStatistics>();
        Engine.Frame(0.01f); // Start
        Assert.Same(stats, DanMuStatistics.Instance);
        return stats;
    }

    /// <summary>
    /// Bands are ten levels wide, so 12 and 15 share one and 31 has its own. The average (12 + 15)
    /// / 2 = 13.5 is cut to 13, and the shares 2/3 and 1/3 are cut to 66 and 33, which is why they
    /// do not add up to 100.
    /// </summary>
    [Fact]
    public void Three_senders_of_levels_12_15_and_31_give_two_bands()
    {
        var stats = Started();
        Assert.Equal("0", stats.DanmuAVGLevel);
        stats.UpdateStatistics(1, 12);
        stats.UpdateStatistics(2, 15);
        stats.UpdateStatistics(3, 31);
        // The band text is refreshed once a second, so the step has to be longer than that; after
        // a shorter one it would still read "0".
        Engine.Frame(1.1f);
        Assert.Equal("<nobr>13级66%</nobr> <nobr>31级33%</nobr> ", stats.DanmuAVGLevel);

        var worker = new StatisticsWorker();
        worker.AddInfo(12, 12);
        worker.AddInfo(15, 15);
        worker.AddInfo(31, 31);
        var report = worker.Report();
        Assert.Equal(new[] { (2, 13L, 66f), (1, 31L, 33f) }, report.Select(b => (b!.Count, b.AvgData, b.Percent)));
    }

    /// <summary>
    /// Levels 35 and 36 share a band: 2 of 6 gives 33%, and their average 35.5 is cut to 35. The
    /// other four have 1 of 6, or 16%, each; they follow in rising level order although 55 was
    /// added first, and 55 falls off as the fifth band.
    /// </summary>
    [Fact]
    public void Bands_with_equal_shares_keep_level_order_and_only_four_are_shown()
    {
        var worker = new StatisticsWorker();
        foreach (var level in new long[] { 55, 5, 25, 45, 35, 36 }) worker.AddInfo(level, level);
        var label = DanMuStatistics.BandText(worker.Report());
        Assert.Equal("<nobr>35级33%</nobr> <nobr>5级16%</nobr> <nobr>25级16%</nobr> <nobr>45级16%</nobr> ", label);
        // A worker without data reports ten null entries, whereas a filled one returns just the
        // bands that have data. Code that reads a report has to cope with both shapes.
        Assert.Equal(10, new StatisticsWorker().Report().Length);
        Assert.All(new StatisticsWorker().Report(), Assert.Null);
    }

    /// <summary>
    /// 150 joins 95 in the top band but keeps its value in the average: (150 + 95) / 2 = 122.5, cut
    /// to 122. The -3 is counted in the lowest band, whose average is then reported as 0.
    /// </summary>
    [Fact]
    public void Levels_outside_the_bands_are_counted_at_the_edges()
    {
        var worker = new StatisticsWorker();
        worker.AddInfo(150, 150);
        worker.AddInfo(95, 95);
        worker.AddInfo(-3, -3);
        var report = worker.Report();
        Assert.Equal(new[] { (2, 122L, 66f), (1, 0L, 33f) }, report.Select(b => (b!.Count, b.AvgData, b.Percent)));
    }

    /// <summary>
    /// The frequency is messages divided by distinct senders: 1/1, then 2/1, then 3/2 = 1.500 once
    /// sender 8 arrives. Unlike the band text it is up to date after a 0.01 s frame.
    /// </summary>
    [Fact]
    public void A_second_message_from_the_same_sender_raises_only_the_total()
    {
        var stats = Started();
        stats.UpdateStatistics(7, 20);
        Engine.Frame(0.01f);
        Assert.Equal("1.000", stats.UserSendFrequence);
        stats.UpdateStatistics(7, 20);
        Engine.Frame(0.01f);
        Assert.Equal("2.000", stats.UserSendFrequence);
        Assert.Equal(1, stats.DistinctSenders);
        Assert.Equal(2, stats.danmuTotalCount);
        stats.UpdateStatistics(8, 3);
        Engine.Frame(0.01f);
        Assert.Equal("1.500", stats.UserSendFrequence);
    }

    /// <summary>
    /// Position 0 counts a, a, x and position 1 counts b, b, y. Position 2 has c and d once each,
    /// and the tie goes to c, which came first.
    /// </summary>
    [Fact]
    public void The_hot_word_takes_the_top_character_per_position_and_is_emptied_every_ten_seconds()
    {
        var stats = Started();
        stats.HotWordCollect("abc");
        stats.HotWordCollect("abd");
        stats.HotWordCollect("xy"); // two characters: positions 0 and 1 only
        Engine.Frame(1.1f);
        Assert.Equal("abc", stats.HotWord);

        // Three copies are needed to beat the two votes that a and b already hold, as the maps
        // have not been emptied yet. The text has six characters and the result five, so the sixth
        // position is not counted.
        for (int i = 0; i < 3; i++) stats.HotWordCollect("你好你好你好");
        Assert.Equal("你好你好你", stats.CurrentHotWord());

        Engine.RunFor(10, 0.5f);
        Assert.Equal("", stats.CurrentHotWord());
    }

    [Fact]
    public void Emotes_are_left_out_of_the_hot_word()
    {
        var stats = Started();
        // A room that sends emotes: before, "[emot" won every position.
        foreach (var text in new[] { "[emot:dy101]", "[emot:dy101] 好好好", "好好[emot:dy102]看", "<sprite name=dy1>好好看看", "[emot:dy113][emot:dy113]" })
            stats.HotWordCollect(text);
        // With the emotes removed, position 2 has 看 twice against 好 once. Four copies of the next
        // text then outvote the three that 好 has at the front.
        Assert.Equal("好好看看", stats.CurrentHotWord());
        // A bracket that is no emote is written text and counts.
        for (int i = 0; i < 4; i++) stats.HotWordCollect("[emo");
        Assert.Equal("[emo", stats.CurrentHotWord());
    }

    /// <summary>
    /// The stored switch must be written before the component starts, because it is read then. Off
    /// means that UpdateStatistics is ignored while HotWordCollect still counts.
    /// </summary>
    [Fact]
    public void With_the_switch_off_counting_stops_but_hot_words_grow_and_the_tables_are_kept()
    {
        PlayerPrefs.SetInt(DanMuStatistics.SwitchKey, 0);
        var stats = Started();
        Assert.False(stats.isOn);
        Assert.False(stats.gameObject.activeSelf);
        stats.UpdateStatistics(1, 10);
        stats.HotWordCollect("hi");
        Assert.Equal(0, stats.danmuTotalCount);
        Assert.Equal("hi", stats.CurrentHotWord());

        stats.OnOffSwitch(true);
        Assert.True(stats.gameObject.activeSelf);
        stats.UpdateStatistics(1, 10);
        stats.OnOffSwitch(false);
        // Sender 2 arrives while the switch is off and is lost for good: switching on again brings
        // back the old tables with one sender and one message, not the skipped one.
        stats.UpdateStatistics(2, 10);
        stats.OnOffSwitch(true);
        Assert.Equal(1, stats.danmuTotalCount);
        Assert.Equal(1, stats.DistinctSenders);
    }

    [Fact]
    public void With_no_sender_the_band_label_is_empty_after_the_first_second()
    {
        var stats = Started();
        // Engine time is now 0.51 s, short of the first refresh, so the starting "0" still stands.
        // The next step passes one second, and a report without data turns into an empty label.
        Engine.Frame(0.5f);
        Assert.Equal("0", stats.DanmuAVGLevel);
        Engine.Frame(0.6f);
        Assert.Equal("", stats.DanmuAVGLevel);
    }

    /// <summary>
    /// Collecting must be possible from a thread other than the one that runs frames, as both use
    /// the same maps. An exception on the frame side would show up in Failures, one in the feeder
    /// when its task is awaited.
    /// </summary>
    [Fact]
    public async Task Hot_words_counted_on_another_thread_while_frames_read_and_empty_the_maps()
    {
        var stats = Started();
        using var stop = new CancellationTokenSource();
        long counted = 0;
        var feeder = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) stats.HotWordCollect("热词统计" + (Interlocked.Increment(ref counted) % 10));
            return Interlocked.Read(ref counted);
        });
        while (Interlocked.Read(ref counted) < 1000) await Task.Yield();
        for (int i = 0; i < 200; i++) Engine.Frame(0.2f); // several refreshes and resets
        stop.Cancel();
        Assert.True(await feeder.WaitAsync(TimeSpan.FromSeconds(5)) >= 1000);
        Assert.Empty(Failures);
        // The last frame may have just emptied the maps, so one more message makes sure there is a
        // word to read. Only the first four characters are fixed, since the digit in fifth place
        // varies.
        stats.HotWordCollect("热词统计0");
        Assert.StartsWith("热词统计", stats.CurrentHotWord());
    }

    [Fact]
    public void The_labels_show_the_figures_and_the_hot_word_as_plain_text()
    {
        // Started() is not used here because the labels have to be attached before the first frame
        // for Start to write the "0" into them.
        var stats = new GameObject("Statistics").AddComponent<DanMuStatistics>();
        stats.BandLabel = new GameObject("band", stats.transform).AddComponent<Text>();
        stats.AverageLabel = new GameObject("avg", stats.transform).AddComponent<Text>();
        stats.HotWordLabel = new GameObject("hot", stats.transform).AddComponent<Text>();
        Engine.Frame(0.01f);
        Assert.Equal("0", stats.BandLabel.text);

        stats.UpdateStatistics(1, 12);
        stats.HotWordCollect("<b>x");
        Engine.Frame(1.1f);
        Assert.Equal("<nobr>12级100%</nobr> ", stats.BandLabel.text);
        Assert.Equal("1.000", stats.AverageLabel.text);
        Assert.Equal("<b>x", stats.HotWord);
        // HotWord keeps the raw characters, and only the label gets the escaped form. The
        // inequality below proves that escaping changes this text, so the check cannot pass with
        // an Escape that does nothing.
        Assert.Equal(RichText.Escape("<b>x"), stats.HotWordLabel.text);
        Assert.NotEqual("<b>x", stats.HotWordLabel.text);
    }

    [Fact]
    public void Every_room_entered_starts_its_figures_from_zero()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(3);
        try
        {
            refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
            Engine.Run(2); // the panel starts
            var stats = DanMuStatistics.Instance!;
            stats.OnOffSwitch(true);
            stats.UpdateStatistics(1, 12);
            stats.UpdateStatistics(1, 12);
            stats.UpdateStatistics(2, 31);
            stats.HotWordCollect("上一个房间");
            stats.CountDropped();
            Engine.RunFor(1.2f);
            Assert.Equal("1.500", stats.AverageLabel!.text);
            Assert.Equal("上一个房间", stats.HotWordLabel!.text);

            // Leaving and entering happen with no frame between them, so the reset cannot depend
            // on one running in the start scene. The same component is read afterwards.
            refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
            refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName); // the next room
            Engine.Run(2);
            Assert.Equal((0, 0L, 0L), (stats.DistinctSenders, stats.danmuTotalCount, stats.DroppedCount));
            Assert.Equal(["0", "", "", DanMuStatistics.DroppedLine(0)],
                [stats.BandLabel!.text, stats.AverageLabel.text, stats.HotWordLabel.text, stats.DroppedLabel!.text]);
            // A refresh has to pass before this check, to show that the old room's hot word does
            // not return with it.
            Engine.RunFor(1.2f);
            Assert.Equal("", stats.CurrentHotWord());
            stats.UpdateStatistics(3, 5);
            Engine.RunFor(1.2f);
            Assert.Equal("1.000", stats.AverageLabel.text);
            Assert.Equal("<nobr>5级100%</nobr> ", stats.BandLabel.text);
        }
        finally { SceneRefs.Current = null; }
    }
}
