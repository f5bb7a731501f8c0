using System.Numerics;

namespace Mivra.App.Player;

/// <summary>The picture sizes and the mini picture's place, in screen pixels, as the player computes them.</summary>
public static class PlayerGeometry
{
    /// <summary>The full-screen picture's size for <paramref name="mode"/>; null for a value outside the three modes.</summary>
    public static Vector2? FullScreenSize(int mode, float screenW, float screenH, float videoW, float videoH)
    {
        float aspect = videoW / videoH;
        return (ResolutionType)mode switch
        {
            ResolutionType.Default => screenW >= aspect * screenH ? new Vector2(aspect * screenH, screenH) : new Vector2(screenW, screenW / videoW * videoH),
            ResolutionType.Stretch => new Vector2(screenW, screenH),
            ResolutionType.Adapt => screenW <= aspect * screenH ? new Vector2(aspect * screenH, screenH) : new Vector2(screenW, screenW / videoW * videoH),
            _ => null,
        };
    }

    /// <summary>The box the mini picture fits in: a 1.25th of the width, half the height.</summary>
    public static Vector2 MiniBox(float screenW, float screenH) => new(screenW / 1.25f, screenH * 0.5f);

    /// <summary>The mini picture's size: inside the box, aspect kept.</summary>
    public static Vector2 MiniSize(float screenW, float screenH, float videoW, float videoH)
    {
        var box = MiniBox(screenW, screenH);
        return box.X >= videoW / videoH * box.Y
            ? new Vector2(videoW / videoH * box.Y, box.Y)
            : new Vector2(box.X, box.X / videoW * videoH);
    }

    /// <summary>The side of the mini picture's square handles.</summary>
    public static float MiniHandleSide(float screenW, float screenH) => MiniBox(screenW, screenH).X * 0.125f;

    /// <summary>The mini picture's default place, relative to the screen's right middle.</summary>
    public static Vector2 MiniDefaultPlace(Vector2 size) => new(size.X / -1.8f, 0);

    /// <summary>
    /// Where the mini picture goes at a first frame: unplaced (0, 0) or partly off the screen puts it back at its
    /// default place; otherwise it stays.
    /// </summary>
    public static Vector2 MiniPlacement(Vector2 position, Vector2 size, int screenW, int screenH)
    {
        if (position == Vector2.Zero) position = MiniDefaultPlace(size);
        float w = size.X, h = size.Y;
        int halfH = screenH / 2;
        if (position.X > -w * 0.5f || position.X < w * 0.5f - screenW || position.Y > halfH - h * 0.5f || position.Y < h * 0.5f - halfH)
            position = MiniDefaultPlace(size);
        return position;
    }
}
