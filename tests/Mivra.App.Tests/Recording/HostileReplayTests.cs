using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Mivra.App.Recording;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;
using Mivra.SDK.Recording;

namespace Mivra.App.Tests.Recording;

/// <summary>
/// Replays of files that fight back: one read through a named pipe, so the test decides when each byte arrives and
/// the frames must go on while the reading thread waits for it; one with times no clock can show and a line of megabytes.
/// </summary>
public sealed class HostileReplayTests : Danmaku.LayoutTest
{
    public override void Dispose()
    {
        ReplayPlayer.Instance?.End();
        base.Dispose();
        SceneRefs.Current = null;
        PauseTarget.Clear();
    }

    private const string Header = "{\"format\":\"mivra-danmaku-recording\",\"version\":1,\"room\":5,\"started\":\"2026-12-31T12:00:00Z\"}\n";

    private static string ChatLine(string t, string txt, int uid = 100) =>
        "{\"t\":" + t + ",\"fields\":{\"type\":\"chatmsg\",\"uid\":\"" + uid + "\",\"nn\":\"n\",\"txt\":\"" + txt + "\"}}\n";

    private string NamedPipe()
    {
        var path = Path.Combine(DataDir, "pipe-" + Guid.NewGuid().ToString("N") + RecordingFormat.Extension);
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    [Fact]
    public void The_frames_go_on_while_the_file_is_opened_and_read_and_the_bar_says_it_reads()
    {
        var pipe = NamedPipe();
        var refs = AppRoot.Build(new AppStartOptions());
        var replay = ReplayPlayer.Instance!;
        var layout = refs.DanmakuArea.GetComponent<Mivra.App.Danmaku.DanmuPaiBanTextMeshPro>()!;
        var taken = new List<int>();
        layout.CountLink = (uid, _) => taken.Add(uid);

        // Opening a pipe waits for its writer: the reading thread waits, the frames do not.
        replay.Play(pipe);
        Engine.Run(30);
        Assert.NotNull(replay.Opening);
        Assert.Null(replay.Source);
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.StartSceneName));

        using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        using var gz = new GZipStream(writer, CompressionLevel.Fastest);
        void Send(string text)
        {
            gz.Write(Encoding.UTF8.GetBytes(text));
            gz.Flush(); // a sync flush: the reader can inflate all of it
        }
        Send(Header);
        Assert.True(RunUntil(() => replay.Source != null), "the header was not taken: " + replay.Opening?.OpenError);
        Assert.True(refs.SceneManager.IsActive(SceneObjectManage.PlaySceneName));
        var source = replay.Source!;

        // No chat has come yet: the bar says the file is being read, and the position waits for it.
        Engine.Run(60);
        Assert.StartsWith(ReplayPlayer.ReadingText, replay.TimeLabel!.text, StringComparison.Ordinal);
        Assert.Equal(0, source.PositionMs);
        Send(ChatLine("0", "first", 101) + ChatLine("500", "second", 102));
        Assert.True(RunUntil(() => taken.Count == 2), "the chats were not handed out");
        Assert.Equal([101, 102], taken);
        Assert.InRange(source.PositionMs, 500, 600); // it moved on to the second chat, then waits for the pipe again

        // The pipe ends: so does the replay, and its length is what was read (a pipe is not read twice for it).
        gz.Dispose();
        Assert.True(RunUntil(() => source.Ended));
        Assert.Equal(500, source.DurationMs);
        Assert.Empty(Failures);
    }

    public static TheoryData<double, string> Clocks => new()
    {
        { 0, "00:00" },
        { 4_999, "00:04" },
        { 59 * 60_000 + 59_000, "59:59" },
        { 26 * 3_600_000.0 + 4 * 60_000 + 5_000, "26:04:05" },
        { 1e15, "744:00:00" },               // held to the longest recording time
        { double.MaxValue, "744:00:00" },
        { double.NaN, "00:00" },
        { -5, "00:00" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_clock_shows_any_time_without_throwing(double ms, string shown) => Assert.Equal(shown, ReplayPlayer.Clock(ms));

    [Fact]
    public void Times_out_of_range_and_a_line_of_megabytes_are_passed_over_and_the_clock_stops_at_the_length()
    {
        var path = Path.Combine(DataDir, "hostile" + RecordingFormat.Extension);
        using (var f = File.Create(path))
        using (var gz = new GZipStream(f, CompressionLevel.Fastest))
        {
            gz.Write(Encoding.UTF8.GetBytes(Header + ChatLine("0", "a", 101) + ChatLine("1e15", "far", 102)
                + ChatLine(long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), "farther", 103)
                + "{\"t\":100,\"fields\":{\"txt\":\""));
            gz.Write(Encoding.ASCII.GetBytes(new string('x', 9 << 20)));
            gz.Write(Encoding.UTF8.GetBytes("\"}}\n" + ChatLine("4000", "d", 104)));
        }
        var refs = AppRoot.Build(new AppStartOptions { ReplayFile = path });
        var layout = refs.DanmakuArea.GetComponent<Mivra.App.Danmaku.DanmuPaiBanTextMeshPro>()!;
        var taken = new List<int>();
        layout.CountLink = (uid, _) => taken.Add(uid);
        var replay = ReplayPlayer.Instance!;
        Assert.True(RunUntil(() => replay.Source?.DurationMs != null, dt: 0), "the length was not found");
        Assert.Equal(4000, replay.Source!.DurationMs);

        // Eight seconds of frames at least, and on until the reading thread has got past the long line (on a loaded
        // machine it can still be inflating it when the frames reach 4 s; the clock then waits for it, as it must).
        var labels = new HashSet<string>();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        for (int i = 0; i < 8 * 60 || (!taken.Contains(104) && DateTime.UtcNow < deadline); i++)
        {
            Engine.Frame(1f / 60f);
            labels.Add(replay.TimeLabel!.text);
            if (i >= 8 * 60) Thread.Sleep(2);
        }
        Assert.Equal([101, 104], taken);
        Assert.Equal("00:04 / 00:04", replay.TimeLabel!.text); // eight seconds on, it still says the length
        Assert.DoesNotContain(labels, l => l.StartsWith("00:05", StringComparison.Ordinal) || l.Contains("--:--", StringComparison.Ordinal));
        Assert.Equal(3, replay.Source.SkippedLines);
        Assert.Equal(ReplayPlayer.DamagedNotice, Toasts.Last?.Text);
        Assert.Empty(Failures);
    }
}
