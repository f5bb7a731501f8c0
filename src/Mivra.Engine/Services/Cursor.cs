namespace Mivra.Engine;

/// <summary>
/// The mouse cursor over this window. The app hides it while a picture plays undisturbed; the host shows or hides
/// the system cursor to match each frame. Without a mouse (headless, tests) it is only a flag.
/// </summary>
public static class Cursor
{
    private static volatile bool _visible = true;

    public static bool visible
    {
        get => _visible;
        set => _visible = value;
    }

    internal static void Reset() => _visible = true;
}
