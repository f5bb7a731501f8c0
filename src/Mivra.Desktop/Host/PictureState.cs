using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>
/// What the window's picture is made of, as counters: visible changes on the canvases (graphics, groups, tweens,
/// canvases shown or hidden), changes to the rect transforms of shown objects, texture pixels, the window's size and the clear colour.
/// When none moved since the picture on screen was drawn, drawing again would give the same picture, so the host
/// keeps it instead of drawing and presenting it again.
/// </summary>
internal readonly record struct PictureState(int CanvasChanges, long ShownLayoutVersion, long TextureChanges, int Width, int Height, Color Clear)
{
    public static PictureState Now() =>
        new(Canvas.ChangeCount, RectTransform.ShownLayoutVersion, Texture.ChangeCount, Screen.width, Screen.height, RenderGate.ClearColor);
}
