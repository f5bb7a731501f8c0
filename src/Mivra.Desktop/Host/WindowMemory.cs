using Mivra.Desktop.Input;
using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>
/// Remembers the window as it changes — its decorated place and size, maximised, full screen — in the preference
/// store, which writes it atomically within half a second; so a run that is killed or ends on SIGTERM still opens
/// the next one as the user left it. A maximised or full-screen window keeps the decorated window it will go back
/// to; a portrait window turned for a landscape stream keeps the browsing window it was.
/// </summary>
internal sealed class WindowMemory(PreferenceStore store, WindowGeometry? stored, WindowRect opened)
{
    private WindowGeometry? _stored = stored;
    private WindowRect? _decorated = opened;

    /// <summary>Takes in the window as it is at this frame; a change is handed to the preference store.</summary>
    public void Observe(WindowRect current, bool maximised, bool minimised, bool fullScreen, WindowRect? turnedFrom)
    {
        if (minimised) return; // a minimised window's place says nothing about where it should open
        if (!maximised && !fullScreen) _decorated = Bounded(turnedFrom ?? current);
        if (_decorated is not { } window) return;
        var now = new WindowGeometry(window, maximised, fullScreen);
        if (now == _stored) return;
        _stored = now;
        store.SetString(WindowGeometry.PreferenceKey, now.Format());
    }

    private static WindowRect Bounded(WindowRect r) => r with
    {
        Width = Math.Clamp(r.Width, WindowGeometry.MinSide, WindowGeometry.MaxSide),
        Height = Math.Clamp(r.Height, WindowGeometry.MinSide, WindowGeometry.MaxSide),
    };

    /// <summary>The usable areas of the displays, the primary one first; empty when the window library cannot say.</summary>
    public static IReadOnlyList<WindowRect> Displays()
    {
        var list = new List<WindowRect>();
        if (!Sdl.IsAvailable) return list;
        try
        {
            int n = Sdl.GetNumVideoDisplays();
            for (int i = 0; i < n; i++)
                if (Sdl.GetDisplayUsableBounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add(new WindowRect(r.X, r.Y, r.W, r.H));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // An older window library: the window opens at its default place.
        }
        return list;
    }
}
