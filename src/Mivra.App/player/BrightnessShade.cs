using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>The dimming layer: a black picture over the whole window whose opacity follows <see cref="WindowBrightness"/>.</summary>
public sealed class BrightnessShade : Component
{
    public Image? Shade { get; set; }

    protected override void LateUpdate()
    {
        if (Shade == null) return;
        float a = WindowBrightness.ShadeAlpha;
        if (Shade.color.a != a) Shade.color = new Color(0, 0, 0, a);
        if (Shade.enabled != a > 0) Shade.enabled = a > 0;
    }
}
