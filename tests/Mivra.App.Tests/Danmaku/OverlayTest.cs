using Mivra.App.Filters;
using Mivra.App.Player;
using Mivra.Engine;

namespace Mivra.App.Tests;

/// <summary>
/// The shared App test base plus what the overlay, filter and account tests need: the app's shared state back
/// to a fresh process before and after each test, log texts by level, a simulated restart of the preference
/// store, and frames run until a condition holds.
/// </summary>
public abstract class OverlayTest : AppTest
{
    protected OverlayTest() => ResetOverlayState();

    protected List<string> LogTexts(LogLevel? level = null)
    {
        lock (LogLines) return LogLines.Where(l => level is null || l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>Writes the preferences and opens them again from the file, as the next run would.</summary>
    protected void ReopenPreferences()
    {
        PreferenceStore.Current.Save();
        PreferenceStore.Current = PreferenceStore.Open(DataDir);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="condition"/> holds or the wall-clock time runs out.</summary>
    protected bool RunUntil(Func<bool> condition, double seconds = 10, float dt = 1f / 60f, int sleepMs = 2)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Engine.Frame(dt);
            if (condition()) return true;
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }

    private static void ResetOverlayState()
    {
        FilterLists.ResetForTests();
        FilterCommonManage.ResetForTests();
        RoomInfoManage.RoomId = 0;
        RoomInfoManage.RoomEntity = null;
    }

    public override void Dispose()
    {
        base.Dispose();
        ResetOverlayState();
    }
}
