namespace Mivra.Engine;

/// <summary>
/// Draws its object, and hit-tests it, after the other children of its parent whatever its sibling index, so an
/// item being dragged through a row stays over the items it passes while its place in the row changes.
/// </summary>
public sealed class DrawAboveSiblings : Component
{
    private static int s_enabled;

    /// <summary>Whether any is enabled at all (the traversal looks for them only then).</summary>
    internal static bool Any => s_enabled > 0;

    protected internal override void OnEnable() => s_enabled++;

    protected internal override void OnDisable() => s_enabled--;

    internal static bool On(RectTransform t) => t.gameObject.GetComponent<DrawAboveSiblings>() is { isActiveAndEnabled: true };
}
