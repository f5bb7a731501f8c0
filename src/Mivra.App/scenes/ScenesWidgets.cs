namespace Mivra.App.Scenes;

/// <summary>
/// The drawn parts of the scenes (pictures, labels, buttons, the UI kit's drawer, toast and progress circle) are
/// attached here, to the named areas, so the assembly above stays the same as widgets are added.
/// </summary>
internal static class ScenesWidgets
{
    public static void Attach(SceneRefs refs)
    {
    }
}
