using Mivra.Desktop.Video;

namespace Mivra.Desktop.Tests.Video;

/// <summary>
/// Which decoded picture goes on screen, stepped on made-up clocks: each case is a run of frames, each frame the
/// pictures waiting (their times), the sound heard (or none) and the wall clock, and how many pictures that frame
/// takes (the last shown, the ones before it dropped). Pictures leave the queue as they are taken, as in the player.
/// </summary>
public sealed class PicturePacerTests
{
    public sealed record Frame(double[] Waiting, double? Sound, double Wall, int Takes);

    private static Frame F(double[] waiting, double? sound, double wall, int takes) => new(waiting, sound, wall, takes);

    public static TheoryData<string, Frame[]> Cases => new()
    {
        { "sound: of the pictures due only the newest is shown, the late ones are dropped",
            [F([0.000, 0.033, 0.066, 0.100], 0.070, 1.0, 3)] },
        { "sound: an early picture waits until the sound reaches its time",
            [F([0.500], 0.400, 1.0, 0), F([0.500], 0.490, 1.09, 0), F([0.500], 0.501, 1.101, 1)] },
        { "sound: the clock is the sound, not the wall (a sound device running slow holds the picture with it)",
            [F([1.0], 0.95, 1.0, 0), F([1.0], 0.97, 5.0, 0), F([1.0], 1.0, 9.0, 1)] },
        { "no sound: the first picture shows at once, then the wall clock paces the rest",
            [F([10.000, 10.033, 10.066], null, 100.000, 1), F([10.033, 10.066], null, 100.020, 0),
             F([10.033, 10.066], null, 100.034, 1), F([10.066], null, 100.050, 0), F([10.066], null, 100.067, 1)] },
        { "sound that runs dry: the wall clock carries on from the sound, without a jump",
            [F([5.000], 5.000, 50.000, 1), F([5.100, 5.200], null, 50.100, 1), F([5.200], null, 50.150, 0),
             F([5.200], null, 50.201, 1)] },
        { "sound that comes back behind the pictures shown by the wall clock: the next picture waits for it",
            [F([0.000], null, 20.000, 1), F([0.200], null, 20.201, 1), F([0.233], 0.050, 20.233, 0),
             F([0.233], 0.232, 20.415, 0), F([0.233], 0.234, 20.417, 1)] },
        { "no sound, a stream that stalls and comes back: the clock starts again from its first picture back",
            [F([1.000], null, 10.000, 1), F([1.033], null, 13.000, 1), F([1.066], null, 13.020, 0),
             F([1.066], null, 13.034, 1)] },
        { "a picture more than a second ahead of the sound is on another time line: shown, not held",
            [F([30.000], 2.000, 1.0, 1)] },
        { "nothing waiting: nothing taken",
            [F([], 1.0, 1.0, 0), F([], null, 2.0, 0)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_take_what_the_clock_says(string name, Frame[] frames)
    {
        var pacer = new PicturePacer();
        for (int i = 0; i < frames.Length; i++)
        {
            var f = frames[i];
            Assert.True(f.Takes == pacer.Take(f.Waiting, f.Sound, f.Wall), $"{name}: frame {i} should take {f.Takes}");
        }
    }

    [Fact]
    public void A_new_playback_starts_from_its_own_first_picture_whatever_the_old_clock_said()
    {
        // Paused (or reconnected) after a minute by the sound: the new stream's times start again near 0.
        var pacer = new PicturePacer();
        Assert.Equal(1, pacer.Take([60.000], 60.000, 100.0));
        pacer.Reset();
        // No sound yet in the new playback: its first picture shows at once and the wall clock paces from it...
        Assert.Equal(1, pacer.Take([0.000, 0.033], null, 103.0));
        Assert.Equal(0, pacer.Take([0.033], null, 103.020));
        Assert.Equal(1, pacer.Take([0.033], null, 103.034));
        // ...until its sound plays, which then leads.
        Assert.Equal(0, pacer.Take([0.066], 0.040, 103.050));
        Assert.True(pacer.PacedBySound);
        Assert.Equal(1, pacer.Take([0.066], 0.067, 103.077));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_hour_at_30_pictures_a_second_drawn_at_60_frames_never_drifts(bool withSound)
    {
        // The sound clock of a device running 0.1 % fast, or the wall clock alone: every picture shown is within
        // one frame of the clock that paces it, at the end of the hour as at its start.
        var pacer = new PicturePacer();
        var waiting = new List<double>();
        double nextPicture = 0, worst = 0;
        int shown = 0;
        const double step = 1.0 / 60;
        double firstShownAt = double.NaN, firstTime = double.NaN;
        for (int frame = 0; frame < 3600 * 60; frame++)
        {
            double wall = 1000 + frame * step;
            // The decoder keeps a few pictures ahead.
            while (nextPicture <= (wall - 1000) * 1.001 + 0.2) { waiting.Add(nextPicture); nextPicture += 1.0 / 30; }
            double? sound = withSound ? (wall - 1000) * 1.001 : null;
            int take = pacer.Take(waiting.ToArray(), sound, wall);
            if (take == 0) continue;
            double time = waiting[take - 1];
            waiting.RemoveRange(0, take);
            shown++;
            if (double.IsNaN(firstShownAt)) { firstShownAt = wall; firstTime = time; }
            double clock = withSound ? sound!.Value : firstTime + (wall - firstShownAt);
            worst = Math.Max(worst, Math.Abs(clock - time));
        }
        Assert.True(worst < 1.0 / 30, $"the picture shown was {worst * 1000:F1} ms from the clock");
        Assert.True(shown > 3600 * 29, $"only {shown} pictures shown in the hour");
    }
}
