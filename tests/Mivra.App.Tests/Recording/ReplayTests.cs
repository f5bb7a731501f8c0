/*
 * Checks replays of recorded chats, the list they are opened from, the recorder and the XML
 * export. Two tests drive a ReplaySource directly: its file is read on another thread, so Ready
 * and SpinUntil wait in real time, while Advance moves the replay's own clock by exact steps. The
 * others build the app with AppRoot.Build and step it with Engine.Frame or RunUntil, looking at
 * labels, scenes and toasts. Recording writes the input files, with chat i carrying text "c" + i
 * and uid 100 + i, so results can be matched to chats. The player and scene references are static,
 * so Dispose clears them after each test.
 */
using Mivra.App.Danmaku;
using Mivra.App.Filters;
using Mivra.App.Recording;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK;
using Mivra.SDK.Recording;

namespace Mivra.App.Tests.Recording;

public sealed class ReplayTests : Danmaku.LayoutTest
{
    public override void Dispose()
    {
        // Ended before the base class takes the app down, so that no replay is left running into
        // the next test.
        ReplayPlayer.Instance?.End();
        base.Dispose();
        SceneRefs.Current = null;
        PauseTarget.Clear();
    }

    /// <summary>A recording of chats "c0", "c1", … at the given milliseconds.</summary>
    private string Recording(params long[] times)
    {
        var path = Path.Combine(DataDir, "rec-" + Guid.NewGuid().ToString("N") + RecordingFormat.Extension);
        long now = 0;
        // The clock lambda reads now at each Write, so the times given become the recorded ones
        // exactly, with no real waiting.
        using var w = new RecordingWriter(path, 5, () => now);
        for (int i = 0; i < times.Length; i++)
        {
            now = times[i];
            var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
            // The uid differs per chat because the layout's CountLink reports uids, not texts.
            m.SetValue("uid", 100 + i);
            m.SetValue("nn", "n" + i);
            m.SetValue("txt", "c" + i);
            m.SetValue("col", 0);
            w.Write(m);
        }
        return path;
    }

    /// <summary>Waits until the reading thread has the next chat ready (or has finished).</summary>
    private static ReplaySource Ready(ReplaySource source)
    {
        // Without this wait an empty Drain could mean "not read yet" instead of "not due yet", and
        // the tests would pass or fail by chance.
        Assert.True(SpinUntil(() => source.ReadingProgress == null), "the recording was not read");
        return source;
    }

    /// <summary>
    /// Takes every chat due at the current position and leaves the later ones. It does not move the
    /// clock, so a second call at the same position gives nothing new.
    /// </summary>
    private static List<string> Drain(ReplaySource source)
    {
        var got = new List<string>();
        while (source.TryTake(out var m)) got.Add(m!.txt);
        return got;
    }

    [Fact]
    public void At_two_times_speed_chats_come_at_half_their_recorded_time_and_pause_and_seek_hold()
    {
        using var source = Ready(new ReplaySource(Recording(0, 1000, 2000, 3000, 4000)));
        source.Speed = 2f;
        // A chat at 0 ms is due before any Advance.
        Assert.Equal(["c0"], Drain(source));
        Ready(source);
        // Advance takes real seconds and multiplies them by the speed: 0.49 s × 2 is 980 ms, just
        // short of c1 at 1,000 ms.
        source.Advance(0.49f);           // 980 ms of recording
        Assert.Empty(Drain(source));
        source.Advance(0.02f);           // 1,020 ms
        Assert.Equal(["c1"], Drain(source));
        Ready(source);

        source.Paused = true;
        // Ten seconds would pass the end of the recording if the pause did not hold the position
        // at 1,020 ms.
        source.Advance(10f);
        Assert.Empty(Drain(source));
        source.Paused = false;

        source.Seek(2500);               // forward: c2 is passed over
        Assert.True(SpinUntil(() => !source.Seeking));
        Ready(source);
        // From 2,500 ms, 0.25 s × 2 lands exactly on c3's 3,000 ms: a chat is due at its own time,
        // not just after it.
        source.Advance(0.25f);           // 3,000 ms
        Assert.Equal(["c3"], Drain(source));
        source.Seek(0);                  // back: from the start again
        Assert.True(SpinUntil(() => !source.Seeking));
        Assert.Equal(["c0"], Drain(source));
        source.Speed = 100f;             // held to 4×
        Assert.Equal(ReplaySource.MaxSpeed, source.Speed);
        Assert.True(SpinUntil(() => source.DurationMs != null));
        // The length is the time of the last chat.
        Assert.Equal(4000, source.DurationMs);
    }

    [Fact]
    public void A_seek_skips_on_a_pool_thread_while_the_position_holds_and_the_newest_seek_wins()
    {
        // 200,000 chats 10 ms apart: skipping to the middle reads 100,000 lines.
        var path = Recording(Enumerable.Range(0, 200_000).Select(i => i * 10L).ToArray());
        using var source = Ready(new ReplaySource(path));
        // Chat n stands at n × 10 ms, so 1,000,000 ms is c100000. The first target is there just
        // to be replaced.
        source.Seek(500_000);
        source.Seek(1_000_000);          // replaces the first before (or after) it finished
        // May run many times or not at all, depending on how fast the reading thread is; the
        // checks after the loop hold either way.
        while (source.Seeking)
        {
            bool took = source.TryTake(out _);
            source.Advance(1f);          // held while seeking
            if (!source.Seeking)
            {
                // The seek ended between the two: what they did is not a seek's. Start from the same place again.
                if (took || source.PositionMs != 1_000_000) source.Seek(1_000_000);
                Assert.True(SpinUntil(() => !source.Seeking));
                break;
            }
            Assert.False(took);
            // While the seek is under way the position already reads as the newest target, and
            // Advance must not add its 1,000 ms.
            Assert.Equal(1_000_000, source.PositionMs);
            Thread.Sleep(1);
        }
        // Chats before the target were dropped, not delivered late, and the one exactly at the
        // target is kept.
        Assert.Equal(["c100000"], Drain(source));
        // 25 ms on, the position is 1,000,025, which takes in the chats at 1,000,010 and 1,000,020
        // but not the one at 1,000,030.
        Ready(source).Advance(0.025f);
        Assert.Equal(["c100001", "c100002"], Drain(source));
        Assert.Null(source.TakeSeekError());

        File.Delete(path);               // gone: the seek fails, says why once, and the replay goes on from where it was
        source.Seek(0);
        Assert.True(SpinUntil(() => !source.Seeking));
        Assert.Contains(Path.GetFileName(path), source.TakeSeekError(), StringComparison.Ordinal);
        // Taking the error clears it, so the caller reports a failed seek once and not on every
        // frame.
        Assert.Null(source.TakeSeekError());
        Assert.Equal(1_000_025, source.PositionMs, 3);
        // 10 ms more reaches 1,000,035, past c100003 at 1,000,030: the failed seek lost neither
        // the position nor the next chat.
        Ready(source).Advance(0.01f);
        Assert.Equal(["c100003"], Drain(source));
    }

    /// <summary>
    /// Polls every 10 ms for at most 10 s and then tests once more. It returns false instead of
    /// throwing, so callers have to assert the result.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline) Thread.Sleep(10);
        return condition();
    }

    [Fact]
    public void The_app_replays_into_the_watching_scene_with_the_block_lists_and_space_pauses_it()
    {
        var refs = AppRoot.Build(new AppStartOptions { ReplayFile = Recording(0, 100, 200, 5000) });
        var layout = refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>()!;
        var taken = new List<int>();
        // Hooked up before the first frame, so that c0 at 0 ms is counted too.
        layout.CountLink = (uid, _) => taken.Add(uid);
        // Frames without time while the reading thread opens the file: the replay's position stays at 0.
        Assert.True(RunUntil(() => ReplayPlayer.Instance?.Source != null, dt: 0), "the replay did not open");
        // The clock still stands at 0, so the block is in place before c1 comes due at 100 ms.
        FilterLists.AddFromInput(KeywordTypeEnum.BanDMCtn, "c1");
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        var replay = ReplayPlayer.Instance!;
        Assert.NotNull(replay.Source);
        Assert.True(replay.Bar!.activeInHierarchy);
        Assert.All(replay.HideWhileReplaying, go => Assert.False(go.activeSelf)); // no room plays: no record or follow
        Assert.Equal(["RecordBtn", "Follow", "SendBar"], replay.HideWhileReplaying.Select(go => go.name));

        for (int i = 0; i < 60; i++) Engine.Frame(1f / 60f); // one second
        // The blocked chat's 101 is counted as well: blocking keeps it off the screen but does not
        // stop it from being taken.
        Assert.Equal([100, 101, 102], taken);
        // Sorted because the order of the components on screen is not the order of arrival.
        var shown = refs.DanmakuArea.GetComponentsInChildren<DanmuManageTextMeshPro>().Where(d => !d.IsHide).Select(d => d.msg!.txt).Order();
        Assert.Equal(["c0", "c2"], shown);    // "c1" is blocked as it would be live

        // The key is down for one frame and then released, so the pause toggles once and does not
        // flip back.
        Input.SetKeyState(KeyCode.Space, true);
        Engine.Frame(1f / 60f);
        Input.SetKeyState(KeyCode.Space, false);
        Assert.True(replay.Source!.Paused);
        Assert.Equal("▶", replay.PauseLabel!.text);
        var onScreen = refs.DanmakuArea.GetComponentsInChildren<DanmuManageTextMeshPro>().Where(d => !d.IsHide).ToList();
        // Copied into a list now; a lazy query would read the later positions and compare them
        // with themselves.
        var at = onScreen.Select(d => d.X).ToList();
        // Ten seconds of frames, twice what the 5,000 ms chat would need if the pause let time
        // through.
        for (int i = 0; i < 600; i++) Engine.Frame(1f / 60f);
        Assert.Equal(3, taken.Count);         // paused: the 5 s chat waits
        Assert.Equal(at, onScreen.Select(d => d.X)); // and the danmaku on screen hold still
        replay.TogglePause();
        Engine.Frame(1f / 60f);
        // Danmaku cross from right to left, so moving on means a smaller X.
        Assert.All(onScreen.Zip(at), p => Assert.True(p.First.X < p.Second));
        Assert.Equal("❚❚", replay.PauseLabel.text);
        var moving = onScreen.First(d => !d.IsHide);
        float x0 = moving.X;
        Engine.Frame(1f / 60f);
        // The distance of one frame at normal speed, measured here so the doubled speed can be
        // compared without knowing the layout's own speed.
        float step = x0 - moving.X;
        replay.NextSpeed();
        Assert.Equal("2×", replay.SpeedLabel!.text);
        x0 = moving.X;
        Engine.Frame(1f / 60f);
        Assert.Equal(2 * step, x0 - moving.X, 3);     // at 2x the danmaku cross twice as fast

        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Assert.Null(replay.Source);           // leaving ends it and the live reader gets the layout back
        // The watching scene is inactive by now, so the search has to include inactive objects.
        Assert.Same(refs.PlayScene.gameObject.GetComponentInChildren<DanmuCanvasManage>(includeInactive: true), layout.Source);
        // Needed beside the check above, since two nulls would also count as the same.
        Assert.NotNull(layout.Source);
        Assert.All(replay.HideWhileReplaying, go => Assert.True(go.activeSelf));
        Assert.Empty(Failures);
    }

    [Fact]
    public void A_replay_played_to_its_end_offers_to_play_again_and_the_button_plays_it_from_the_start()
    {
        var refs = AppRoot.Build(new AppStartOptions { ReplayFile = Recording(0, 300, 600) });
        var layout = refs.DanmakuArea.GetComponent<DanmuPaiBanTextMeshPro>()!;
        var taken = new List<int>();
        layout.CountLink = (uid, _) => taken.Add(uid);
        Assert.True(RunUntil(() => ReplayPlayer.Instance?.Source != null, dt: 0), "the replay did not open");
        var replay = ReplayPlayer.Instance!;
        // The end is reached by playing, since it is the state at the end that the button reads.
        Assert.True(RunUntil(() => replay.Source!.AtEnd), "the replay never reached its end");
        Engine.Frame(1f / 60f);
        Assert.Equal([100, 101, 102], taken);
        Assert.Equal("▶", replay.PauseLabel!.text);            // not ❚❚ over a replay that no longer moves
        // The 600 ms recording is less than a second long, so both times show as zero.
        Assert.Equal("00:00 / 00:00", replay.TimeLabel!.text);

        // At the end the same button restarts instead of pausing, which is why the source must not
        // be paused afterwards.
        replay.TogglePause();                                   // plays again, from the start
        Assert.False(replay.Source!.Paused);
        Assert.True(RunUntil(() => taken.Count == 6), "the chats did not come again");
        // The second round brings every chat again in the same order, with none skipped or
        // doubled.
        Assert.Equal([100, 101, 102, 100, 101, 102], taken);
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_drawers_recordings_list_shows_the_newest_first_and_a_tap_replays_one()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        var list = refs.Recordings!.List;
        var panel = refs.Recordings.Panel;
        panel.SetActive(true);
        Assert.Empty(list.Files);                          // no folder yet: the empty text says how to record
        Assert.True(list.EmptyLabel!.gameObject.activeSelf);
        Assert.Equal(RecordingsList.EmptyText, list.EmptyLabel.text);
        // Closed so that it can be opened again below, after the files exist; the list has to pick
        // them up then.
        panel.SetActive(false);

        Directory.CreateDirectory(RoomRecorder.Folder);
        // Moves a finished recording into the recorder's folder under a chosen name and gives back
        // the new path.
        string In(string name, string from)
        {
            var to = Path.Combine(RoomRecorder.Folder, name);
            File.Move(from, to);
            return to;
        }
        var older = In("room5-20261201-100000" + RecordingFormat.Extension, Recording(0, 100));
        var newer = In("room7-20261202-100000" + RecordingFormat.Extension, Recording(0, 50, 5000));
        var broken = In("room9-20261203-100000" + RecordingFormat.Extension, Recording(0));
        File.WriteAllText(broken, "cut");
        // The files are made within moments of each other, so their times are set by hand. This
        // comes after "cut" is written, because writing would change the time again.
        File.SetLastWriteTime(older, new DateTime(2026, 12, 1, 10, 0, 0));
        File.SetLastWriteTime(newer, new DateTime(2026, 12, 2, 10, 0, 0));
        File.SetLastWriteTime(broken, new DateTime(2026, 12, 3, 10, 0, 0));
        File.WriteAllText(Path.Combine(RoomRecorder.Folder, "notes.txt"), "not listed");

        refs.Drawer.Open();
        refs.Drawer.panel.transform.Find("RecordingsEntry")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(panel.activeInHierarchy);
        // The unreadable file is listed as well, being the newest; that it is no recording is
        // found out when it is tapped.
        Assert.Equal([broken, newer, older], list.Files.Select(f => f.Path));
        Assert.False(list.EmptyLabel.gameObject.activeSelf);
        var rows = list.Content!.GetComponentsInChildren<Button>();
        Assert.Equal(3, rows.Count);
        // Row 1 is the second newest, so the rows follow the same order as Files.
        Assert.Contains("room7-20261202-100000", rows[1].GetComponentInChildren<Text>()!.text, StringComparison.Ordinal);

        rows[0].onClick.Invoke();                            // not a recording: said, the list stays
        Assert.True(RunUntil(() => Toasts.Last?.Text.StartsWith(ReplayPlayer.CannotOpen, StringComparison.Ordinal) == true));
        Assert.True(panel.activeInHierarchy);
        Assert.Null(ReplayPlayer.Instance!.Source);

        rows[1].onClick.Invoke();
        Assert.True(RunUntil(() => !panel.activeInHierarchy), "the panel stayed");
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        Assert.Equal(newer, ReplayPlayer.Instance.Source!.Path);
        // The title's text may sit on the object itself or on a child, so both places are tried.
        Assert.Equal("回放 · room7-20261202-100000", refs.RoomTitle.GetComponent<Text>()?.text ?? refs.RoomTitle.GetComponentInChildren<Text>(includeInactive: true)!.text);
        Assert.Empty(Failures);
    }

    // "✕ 结束" and the back key both leave the replay whole: back to the browsing scene it was opened from, the
    // recordings list shown again, and no half-room (replay title with the live room's follow, record and send) left.
    [Theory]
    [InlineData("end-button")]
    [InlineData("back-key")]
    public void Ending_a_replay_returns_to_the_recordings_list_it_was_opened_from(string how)
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        refs.QAPanel.GetComponent<QAManage>()!.Hide();
        Directory.CreateDirectory(RoomRecorder.Folder);
        var path = Path.Combine(RoomRecorder.Folder, "room7-20261202-100000" + RecordingFormat.Extension);
        File.Move(Recording(0, 50, 5000), path);
        var panel = refs.Recordings!.Panel;
        refs.Drawer.Open();
        refs.Drawer.panel.transform.Find("RecordingsEntry")!.GetComponent<Button>()!.onClick.Invoke();
        // The folder holds a single recording, so the first row is the one just moved in.
        refs.Recordings.List.Content!.GetComponentsInChildren<Button>()[0].onClick.Invoke();
        Assert.True(RunUntil(() => ReplayPlayer.Instance?.Source != null), "the replay did not open");
        Engine.Run(2); // the watching scene's components start
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        Assert.False(panel.activeInHierarchy);
        var replay = ReplayPlayer.Instance!;

        if (how == "end-button")
        {
            // Found by object name and pressed like a user's tap, so the button's own wiring is
            // tested and not just the call behind it.
            replay.Bar!.GetComponentsInChildren<Button>().Single(b => b.gameObject.name == "StopBtn").Press();
        }
        else
        {
            // Held for two frames and then released, so that the key state does not leak into
            // later frames.
            Input.SetKeyState(KeyCode.Escape, true);
            Engine.Run(2);
            Input.SetKeyState(KeyCode.Escape, false);
        }
        Engine.Run(2);

        Assert.Null(replay.Source);
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.StartSceneName));
        Assert.False(refs.PlayScene.gameObject.activeSelf); // nothing of the watching scene stays on screen
        Assert.True(panel.activeInHierarchy);              // the list it was opened from
        Assert.Equal([path], refs.Recordings.List.Files.Select(f => f.Path));
        Assert.Empty(Failures);
    }

    [Fact]
    public void The_record_control_says_when_it_cannot_record_and_shows_its_state()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        var recorder = RoomRecorder.Instance!;
        // A plain file with the folder's name makes it impossible to create the folder, which
        // forces the recorder's failure path.
        File.WriteAllText(RoomRecorder.Folder, "a file where the folder should be");
        recorder.Toggle();
        Assert.False(recorder.Recording);
        // The added line break on both sides lets the notice match at the start of any line, the
        // first included, but not in the middle of one.
        Assert.Contains("\n" + RoomRecorder.FailedNotice, "\n" + TipsManage.Instance!.Label, StringComparison.Ordinal);
        Assert.Equal("● 录制", recorder.ButtonLabel!.text);

        File.Delete(RoomRecorder.Folder);
        // The failed attempt must leave the recorder usable: the same button works once the
        // obstacle is gone.
        recorder.Toggle();
        Assert.True(recorder.Recording);
        Assert.Equal("■ 停止", recorder.ButtonLabel.text);
        // Kept before the scene changes, since the path is still needed after the recording has
        // stopped.
        var path = recorder.Writer!.Path;
        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName); // leaving the room stops it
        Assert.False(recorder.Recording);
        using var r = RecordingReader.Open(path);
        Assert.Empty(r.ReadAll());
        // Without chats the file is still complete, which shows that leaving the room closed it
        // properly and did not just drop it.
        Assert.False(r.Truncated);
    }

    /// <summary>A disk with room for <paramref name="capacity"/> bytes.</summary>
    private sealed class FullDisk(int capacity) : MemoryStream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // Checked before anything is stored: a write fits whole, up to exactly the capacity,
            // or throws and leaves the content as it was.
            if (Length + count > capacity) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Passed on to the array version so that the limit applies to span writes too.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
    }

    [Fact]
    public void A_disk_that_fills_while_recording_stops_the_recording_and_says_so()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        // Replaces only the stream beneath the writer; 2,000 bytes let the recording start and
        // fill up after some chats.
        RoomRecorder.OpenWriter = (path, room, clock, video, hold) => new RecordingWriter(new FullDisk(2000), path, room, clock, video, hold);
        try
        {
            var recorder = RoomRecorder.Instance!;
            recorder.Toggle();
            var writer = recorder.Writer!;
            // Ends as soon as the app lets go of this writer. The count is a bound, so that a
            // recorder that never stops fails the checks below instead of hanging.
            for (int i = 0; i < 2000 && writer == DanmuCanvasManage.Recorder; i++)
            {
                var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
                m.SetValue("txt", "弹幕 " + Guid.NewGuid());
                DanmuCanvasManage.Recorder!.Write(m); // as the receive thread does
                // Pushes the chat to the stream now, so the full disk shows up in this round and
                // not at some later flush.
                writer.FlushNow();
                Engine.Frame(1f / 60f);
            }
            Assert.Null(DanmuCanvasManage.Recorder);
            Assert.False(recorder.Recording);
            Assert.Contains("\n" + RoomRecorder.FailedNotice + "No space left on device", "\n" + TipsManage.Instance!.Label, StringComparison.Ordinal);
            Assert.Equal("● 录制", recorder.ButtonLabel!.text);
            Assert.Contains(LogTexts(), t => t.Contains("stopped: No space left on device", StringComparison.Ordinal));
        }
        finally
        {
            // The factory is static, so it is restored even when a check above throws.
            RoomRecorder.OpenWriter = RoomRecorder.DefaultOpenWriter;
        }
    }

    [Fact]
    public void Export_writes_the_xml_beside_the_recording_and_says_where()
    {
        var path = Recording(0, 1500, 3000);
        var refs = AppRoot.Build(new AppStartOptions { ReplayFile = path });
        Assert.True(RunUntil(() => ReplayPlayer.Instance?.Source != null), "the replay did not open");
        ReplayPlayer.Instance!.ExportXml();
        // The recording's extension is cut off and replaced, so the export lies in the same folder
        // under the same stem.
        var xml = path[..^RecordingFormat.Extension.Length] + ".xml";
        // The export is waited for through its toast, and the file is read only after that.
        Assert.True(RunUntil(() => Toasts.Last?.Text.StartsWith(ReplayPlayer.ExportedNotice("XML"), StringComparison.Ordinal) == true));
        Assert.Contains("（3 条）", Toasts.Last!.Value.Text, StringComparison.Ordinal);
        var doc = new System.Xml.XmlDocument();
        doc.Load(xml);
        Assert.Equal(["c0", "c1", "c2"], doc.SelectNodes("/i/d")!.Cast<System.Xml.XmlElement>().Select(d => d.InnerText));
        // Exporting must not take the viewer out of the replay.
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
    }

    [Fact]
    public void A_file_that_is_not_a_recording_is_said_and_nothing_opens()
    {
        var bad = Path.Combine(DataDir, "notes.txt");
        File.WriteAllText(bad, "not a recording");
        var refs = AppRoot.Build(new AppStartOptions { ReplayFile = bad });
        // The refusal comes some frames after the build, so the test waits for the toast before
        // checking that the scene has not changed.
        Assert.True(RunUntil(() => Toasts.Last?.Text.StartsWith(ReplayPlayer.CannotOpen, StringComparison.Ordinal) == true));
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.StartSceneName));
        Assert.Null(ReplayPlayer.Instance!.Source);
    }
}
