using Mivra.Engine;
using Mivra.App.Danmaku.Settings;

namespace Mivra.App.Danmaku;

/// <summary>
/// What every danmaku item shares: the display settings it reads when it is given a message (its layout's, else the
/// process's), and two values that are no setting of the user's: whether texts are baked, and the motion scale.
/// </summary>
public sealed partial class DanmuManageTextMeshPro
{
    /// <summary>The display settings this item is drawn with: its layout's, or the process's while it has none.</summary>
    public DanmuDisplaySettings Display => Layout?.Display ?? DanmuDisplaySettings.Current;

    /// <summary>Items draw their text from a picture baked once per message (off only to measure what that saves).</summary>
    public static bool BakeText { get; set; } = true;

    /// <summary>
    /// How fast every danmaku on screen moves, times its own speed: 1 normally; a replay sets its playing speed
    /// (0.5 to 4, so its danmaku cross the screen as the recorded ones did at that speed) and 0 while paused.
    /// </summary>
    public static float MotionScale { get; set; } = 1f;

    /// <summary>What lies beneath the danmaku (the watching scene's picture): it gets the wheel and double clicks.</summary>
    public static Func<(IScrollHandler Wheel, IPointerClickHandler Clicks)?>? PictureUnderneath { get; set; }

    internal static void ResetSharedForTests()
    {
        PictureUnderneath = null;
        MotionScale = 1f;
        BakeText = true;
        LongPressed = null;
        DanmuDisplaySettings.ResetForTests();
    }
}
