/*
 * These tests check SpeechText's preparation of a danmaku, the state and queue that MSC keeps
 * around a reading, and the life of the espeak-ng process under its guard shell. Readings are
 * real: MSC is advanced by running frames, while processes are watched in real time through /proc,
 * so Linux with espeak-ng on the PATH is needed. WAV files and other scratch files go into the
 * test's data folder.
 */
using Mivra.App.Sending;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Sending;

/// <summary>Reading danmaku aloud: the text preparation, and the real espeak-ng writing WAV files.</summary>
public sealed class SpeechTests : OverlayTest
{
    private readonly TipsManage _tips;

    public SpeechTests()
    {
        var tipsObj = new GameObject("Tips");
        new GameObject("Panel", tipsObj.transform).AddComponent<Text>();
        _tips = tipsObj.AddComponent<TipsManage>();
    }

    private static CNShortcutWords Words(params (string K, string V)[] kvs) =>
        new() { Kvs = kvs.Select(kv => new KeyValue { K = kv.K, V = kv.V }).ToArray() };

    /// <summary>
    /// A null result means there is nothing to read. Shortcut words are replaced inside longer text
    /// and Latin letters come out in capitals: "ha233" has 233 replaced and becomes "HA哈哈哈". Text
    /// that is a number as a whole keeps its first four characters, sign and point included, so
    /// "-3.5" is read in full while "12345" loses its 5.
    /// </summary>
    [Theory]
    [InlineData("<sprite name=dy101><sprite name=dy102>", null)] // only emoji tags: nothing to read
    [InlineData("  <sprite name=dy101>  ", null)]
    [InlineData("12345", "一二三四")] // at most four characters of a number, digit by digit
    [InlineData("-3.5", "-三.五")]
    [InlineData("٣٤", "٣٤")] // digits of other scripts are not read as numbers here
    [InlineData("ha233", "HA哈哈哈")]
    [InlineData("666 gg", "溜溜溜 GG")]
    [InlineData("<b>粗体</b>", "<B>粗体</B>")] // markup is text, read as it stands
    public void A_danmaku_is_made_speakable(string text, string? expected) =>
        Assert.Equal(expected, SpeechText.Prepare(text, Words(("233", "哈哈哈"), ("666", "溜溜溜"))));

    [Fact]
    public void Shortcut_words_apply_in_list_order_and_an_unreadable_list_keeps_the_previous_one()
    {
        var msc = new GameObject("MSC").AddComponent<MSC>();
        msc.CNShortcutWordsString = SpeechText.ToJson(Words(("AB", "X"), ("X", "Y")));
        // "abc" is matched as "ABC": AB to X gives "XC", then X to Y gives "YC". In the opposite
        // order the result would stop at "XC".
        Assert.Equal("YC", SpeechText.Prepare("abc", msc.CNShortcutWords));
        msc.CNShortcutWordsString = "{not json";
        Assert.Equal("YC", SpeechText.Prepare("abc", msc.CNShortcutWords));
    }

    /// <summary>
    /// The sounds switch is set before the component exists, so MSC finds it on from the start.
    /// Readiness is asserted here so that a missing synthesizer fails at once and not as a timeout
    /// later.
    /// </summary>
    private MSC Speaker(string wav)
    {
        PlayerPrefs.SetInt(MSC.SoundsSwitchKey, 1);
        var msc = new GameObject("MSC").AddComponent<MSC>();
        msc.Engine.WavFile = wav;
        Assert.True(msc.SpeechSynthesizer_Ready);
        return msc;
    }

    [Fact]
    public void A_chat_is_read_into_a_wav_file_and_the_next_may_start_half_a_second_after_it_ends()
    {
        string wav = Path.Combine(DataDir, "chat.wav");
        var msc = Speaker(wav);
        msc.Speaking("主播好厉害 666");
        Assert.Equal(SpeakingStateEnum.Busy, msc.SpeakingState);
        Assert.True(RunUntil(() => msc.Completed == 1, seconds: 20, dt: 0.01f), "espeak-ng never finished");
        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // A plain WAV header takes 44 bytes, so this size shows that samples were written and not
        // just a header.
        Assert.True(bytes.Length > 10_000, $"only {bytes.Length} bytes of speech");
        // The reading has completed, yet the state stays Busy for the half-second pause; the 0.6 s
        // run next carries it past that.
        Assert.Equal(SpeakingStateEnum.Busy, msc.SpeakingState);
        Engine.RunFor(0.6f);
        Assert.Equal(SpeakingStateEnum.Ready, msc.SpeakingState);

        msc.Speaking("<sprite name=dy1>"); // nothing to read: stays ready, no process
        Assert.Equal(SpeakingStateEnum.Ready, msc.SpeakingState);
        Assert.Empty(Failures);
    }

    [Fact]
    public void Readings_asked_during_one_wait_for_it_and_follow_in_the_order_asked()
    {
        var msc = Speaker(Path.Combine(DataDir, "queue.wav"));
        string[] texts = ["第一条", "第二条", "第三条"];
        // All three are asked before any frame runs, and the repetition makes each long enough to
        // be sampled many times.
        foreach (var t in texts) msc.Speaking(string.Concat(Enumerable.Repeat(t + "弹幕，", 150)));

        // Sampled while the readings run: which text each espeak-ng reads (its -f file), and how many read at once.
        var order = new List<string>();
        int most = 0;
        var guards = new HashSet<int>();
        Assert.True(RunUntil(() =>
        {
            // Guard ids are collected because the engine shows one at a time. An earlier espeak-ng
            // still running beside a new one is found through its old guard, and "most" would then
            // reach 2.
            if (msc.Engine.GuardProcessId is int g) guards.Add(g);
            var reading = guards.Select(id => ChildOf(id)).OfType<int>().ToList();
            most = Math.Max(most, reading.Count);
            // A text is added only when it differs from the last one seen, so repeated samples
            // collapse, while a return to an earlier text would still show up as a wrong order.
            foreach (var pid in reading)
                if (TextOf(pid) is { } text && texts.FirstOrDefault(text.StartsWith) is { } which && (order.Count == 0 || order[^1] != which))
                    order.Add(which);
            return msc.Completed == 3;
        }, seconds: 60, dt: 0.005f), "the three readings never all finished");
        // Exactly 1 also proves that the sampling caught a reading at all.
        Assert.Equal(1, most);
        Assert.Equal(texts, order);
    }

    /// <summary>The text an espeak-ng process reads: the file after its -f argument.</summary>
    private static string? TextOf(int pid)
    {
        try
        {
            // The kernel separates the arguments in cmdline with NUL characters. The process or
            // its text file can vanish between the two reads; that raises an IOException and the
            // sample counts as null.
            var args = File.ReadAllText($"/proc/{pid}/cmdline").Split('\0');
            int f = Array.IndexOf(args, "-f");
            return f >= 0 && f + 1 < args.Length ? File.ReadAllText(args[f + 1]) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    [Fact]
    public void Leaving_the_room_ends_the_reading_in_progress_and_its_process()
    {
        var msc = Speaker(Path.Combine(DataDir, "long.wav"));
        msc.Speaking(string.Concat(Enumerable.Repeat("这是一条很长很长的弹幕，", 8000))); // minutes of speech
        int? espeak = null;
        Assert.True(SpinWait.SpinUntil(() => (espeak = ChildOf(msc.Engine.GuardProcessId)) != null, 10_000), "espeak-ng never started");
        // The state must be Ready on return, without a frame. The process gets two seconds to go,
        // far less than the speech would last, so a natural end cannot pass for a stop. The guard
        // id is given frames to clear.
        msc.OnDeactive();
        Assert.Equal(SpeakingStateEnum.Ready, msc.SpeakingState);
        Assert.True(SpinWait.SpinUntil(() => !Directory.Exists("/proc/" + espeak), 2_000), "espeak-ng outlived the reading");
        Assert.True(RunUntil(() => msc.Engine.GuardProcessId == null, seconds: 5));
    }

    [Fact]
    public void A_reading_ends_when_whoever_holds_its_guard_is_killed()
    {
        // The app's end of the guard's input, held here by a "sleep" that is killed with SIGKILL as the app could be.
        string fifo = Path.Combine(DataDir, "guard-input");
        string text = Path.Combine(DataDir, "long.txt");
        File.WriteAllText(text, string.Concat(Enumerable.Repeat("这是一条很长很长的弹幕，", 8000)));
        Run("mkfifo", fifo).WaitForExit();
        // Opening a FIFO blocks until the other end is opened too, so the holder is started
        // without waiting and gets going once the guard opens its input. The exec makes sleep
        // replace the shell, so Kill hits the very process that holds the write end, and its death
        // closes the guard's input.
        using var holder = Run("/bin/sh", "-c", "exec sleep 60 > \"$0\"", fifo);
        // The outer shell only redirects input from the FIFO; exec then keeps its process id for
        // the guard script, so guard.Id is the parent under which espeak-ng is looked for.
        using var guard = Run("/bin/sh", "-c", "exec /bin/sh -c \"$1\" guard espeak-ng -v cmn -w \"$2\" -f \"$3\" < \"$0\"",
            fifo, EspeakSpeech.GuardScript, Path.Combine(DataDir, "killed.wav"), text);
        int? espeak = null;
        Assert.True(SpinWait.SpinUntil(() => (espeak = ChildOf(guard.Id)) != null, 10_000), "espeak-ng never started");
        holder.Kill();
        Assert.True(SpinWait.SpinUntil(() => !Directory.Exists("/proc/" + espeak), 2_000), "espeak-ng outlived the killed holder");
        Assert.True(guard.WaitForExit(5_000));
    }

    /// <summary>
    /// ArgumentList hands over each argument as it is, so scripts and paths need no quoting.
    /// </summary>
    private static System.Diagnostics.Process Run(string program, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(info)!;
    }

    /// <summary>The first child process of <paramref name="pid"/> (the guard's espeak-ng), from /proc.</summary>
    private static int? ChildOf(int? pid)
    {
        if (pid is null) return null;
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/task/{pid}/children").Trim();
            // Children are matched by command name, so any other child of the guard is passed
            // over. No match, a null pid and a process that has already gone all give null, which
            // lets callers simply poll.
            foreach (var child in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (File.ReadAllText($"/proc/{child}/comm").Trim() == "espeak-ng") return int.Parse(child, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
        }
        return null;
    }

    [Fact]
    public void Without_espeak_ng_the_user_is_told_which_package_to_install_and_dictation_says_it_is_unavailable()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // The data folder holds no espeak-ng, so the lookup fails. PATH belongs to the whole
            // process, hence the restore in the finally block, and MSC must be created after the
            // change.
            Environment.SetEnvironmentVariable("PATH", DataDir);
            PlayerPrefs.SetInt(MSC.SoundsSwitchKey, 1);
            var msc = new GameObject("MSC").AddComponent<MSC>();
            Assert.False(msc.SpeechSynthesizer_Ready);
            Assert.Contains("espeak-ng", _tips.Label);
            Assert.Single(LogLinesWith("初始化出错"));
            msc.Listen();
            Assert.Contains(MSC.DictationUnavailable, _tips.Label);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
