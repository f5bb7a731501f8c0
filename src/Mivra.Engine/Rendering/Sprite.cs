namespace Mivra.Engine;

/// <summary>A region of a texture drawn as one picture (covers packed into one texture, emotes of an atlas).</summary>
public sealed class Sprite(Texture texture, Rect uv, string name = "")
{
    public Texture texture { get; } = texture;
    /// <summary>The region in 0..1 of the texture, v pointing down.</summary>
    public Rect uv { get; } = uv;
    public string name { get; } = name;
    public float pixelWidth => uv.width * texture.width;
    public float pixelHeight => uv.height * texture.height;

    public static Sprite Whole(Texture texture, string name = "") => new(texture, new Rect(0, 0, 1, 1), name);
}
