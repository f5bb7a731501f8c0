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

    /// <summary>
    /// The mini picture kept inside the window: its uniform <paramref name="scale"/> no larger than lets
    /// <paramref name="size"/> fit <paramref name="area"/>, and its centre (relative to the area's right middle) moved
    /// just far enough that the scaled picture, and with it the handles in its top corners, lies wholly inside.
    /// Any unit works, as long as all three use the same.
    /// </summary>
    public static (Vector2 Position, float Scale) MiniKeptInside(Vector2 position, Vector2 size, float scale, Vector2 area)
    {
        if (size.X <= 0 || size.Y <= 0 || area.X <= 0 || area.Y <= 0) return (position, scale);
        scale = MathF.Min(scale, MathF.Min(area.X / size.X, area.Y / size.Y));
        float halfW = size.X * scale / 2, halfH = size.Y * scale / 2;
        float x = Math.Clamp(position.X, halfW - area.X, -halfW);
        float y = Math.Clamp(position.Y, halfH - area.Y / 2, area.Y / 2 - halfH);
        return (new Vector2(x, y), scale);
    }
}
