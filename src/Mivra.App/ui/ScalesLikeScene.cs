using Mivra.Engine;

namespace Mivra.App.Ui;

/// <summary>
/// On a layer of its own over the scenes (a menu, a card, the toasts): its canvas scales as the scene shown beneath
/// it does, so its text is the size of the scene's other text. The browsing scene lays out a portrait reference, the
/// watching scene turns it on its side in a landscape window: at 1280 x 800 they are 0.83 and 1.33 pixels a unit,
/// and a layer scaled by either one alone was too small over the other (or too large).
/// </summary>
public sealed class ScalesLikeScene : Component
{
    /// <summary>The canvas of the scene shown now; set as the scenes are built.</summary>
    public static Func<Canvas?>? SceneCanvas { get; set; }

    protected override void Awake() => Follow();

    protected override void LateUpdate() => Follow();

    /// <summary>
    /// Takes the scene's way of scaling when it differs (checked each frame: a few comparisons). The factor itself
    /// follows the window as every canvas's does; it is not compared, so a frame between a resize and the canvases'
    /// refresh never starts a refresh of its own each frame.
    /// </summary>
    public void Follow()
    {
        var own = GetComponent<Canvas>();
        var scene = SceneCanvas?.Invoke();
        if (own == null || scene == null || !scene.IsAlive() || scene == own) return;
        if (own.referenceResolution == scene.referenceResolution && own.swapReferenceInLandscape == scene.swapReferenceInLandscape
            && own.scaleMode == scene.scaleMode && own.matchWidthOrHeight == scene.matchWidthOrHeight)
            return;
        own.referenceResolution = scene.referenceResolution;
        own.swapReferenceInLandscape = scene.swapReferenceInLandscape;
        own.matchWidthOrHeight = scene.matchWidthOrHeight;
        own.scaleMode = scene.scaleMode;
        own.Refresh();
    }
}
