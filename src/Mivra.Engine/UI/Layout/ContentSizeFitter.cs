/*
 * Resizes its own rectangle to the size its layout elements report, one axis at a time. It is
 * registered with LayoutRebuilder only while enabled. Both calculate steps are empty, so the work
 * happens in the set steps, which call Fit with that axis's mode.
 */
namespace Mivra.Engine;

/// <summary>Sizes its own rectangle to the preferred (or minimum) size of the object's layout elements, e.g. a list's content to its layout group.</summary>
public class ContentSizeFitter : Component, ILayoutController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    public FitMode horizontalFit { get; set; }
    public FitMode verticalFit { get; set; }

    protected internal override void OnEnable() => LayoutRebuilder.Register(this);
    protected internal override void OnDisable() => LayoutRebuilder.Unregister(this);

    int ILayoutController.order => 0;
    void ILayoutController.CalculateHorizontal() { }
    void ILayoutController.CalculateVertical() { }
    void ILayoutController.SetHorizontal() => Fit(Axis.Horizontal, horizontalFit);
    void ILayoutController.SetVertical() => Fit(Axis.Vertical, verticalFit);

    private void Fit(Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        int a = (int)axis;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(transform, a) : LayoutUtility.GetPreferredSize(transform, a);
        var current = a == 0 ? transform.rect.width : transform.rect.height;
        // Differences of up to 0.0001 are ignored, so rounding noise does not resize a rectangle
        // that already fits.
        if (MathF.Abs(current - size) > 0.0001f) transform.SetSizeWithCurrentAnchors(axis, size);
    }
}
