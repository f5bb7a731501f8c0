using System.Numerics;
using Mivra.Engine;

namespace Mivra.App.Images;

/// <summary>
/// The cover slot of a room card: shows a downloaded texture across the cell's width with its aspect ratio kept,
/// hanging from the cell's top, and marks itself "batchImgReady" for the texture batcher. The slot owns the texture
/// it was given (disposed when replaced or when the default comes back) and holds its share of a packed atlas; the
/// default picture is never disposed here.
/// </summary>
public sealed class ImageItemManage : Component
{
    public const string WaitingTag = "batchImg";
    public const string ReadyTag = "batchImgReady";
    /// <summary>The download failed: the default stays and the batcher does not wait for this slot.</summary>
    public const string FailedTag = "batchImgFailed";

    private Texture? _owned;
    private SharedAtlas? _atlas;

    /// <summary>The picture shown before a download and after the card goes back to its pool (null: the slot's colour).</summary>
    public Texture? DefaultTexture { get; set; }

    public RawImage? Img { get; set; }

    /// <summary>The card's cell size, set by the list loader before the texture arrives.</summary>
    public Vector2 CellSize { get; set; } = new(255, 255);

    /// <summary>
    /// The lowest the slot's lower anchor goes (0: the whole cell; no floor by default). A picture taller than that
    /// leaves is cut to its top part, so a portrait cover never spills over the card's texts or the next row.
    /// </summary>
    public float MinLowerAnchor { get; set; } = float.NegativeInfinity;

    /// <summary>The slot's colour while it shows no picture (a picture is drawn untinted).</summary>
    public Color PlaceholderColor { get; set; } = new(0.85f, 0.85f, 0.88f);

    /// <summary>Shows <paramref name="texture"/>; the slot's lower anchor follows the picture's proportion.</summary>
    public void SetTexture(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var img = Img ?? GetComponent<RawImage>();
        if (img == null) { texture.Dispose(); return; }
        if (!ReferenceEquals(texture, _owned)) Release();
        _owned = texture;
        img.color = Color.white;
        img.texture = texture;
        float w = texture.width, h = texture.height;
        float lower = LowerAnchor(CellSize, w, h);
        // The picture's top rows first (v = 0 is the picture's top edge).
        img.uvRect = lower < MinLowerAnchor ? new Rect(0, 0, 1, (1 - MinLowerAnchor) / (1 - lower)) : new Rect(0, 0, 1, 1);
        var rt = img.transform;
        rt.anchorMin = new Vector2(0, Math.Max(lower, MinLowerAnchor));
        gameObject.tag = ReadyTag;
    }

    /// <summary>1 − cell width × (h ÷ w) ÷ cell height: a 400 × 300 picture in a 255 × 255 cell gives 0.25.</summary>
    public static float LowerAnchor(Vector2 cell, float w, float h) =>
        w <= 0 || cell.Y <= 0 ? 0 : 1 - cell.X * (h / w) / cell.Y;

    /// <summary>Puts the default picture back in the slot's place as the scene laid it out, and waits for a picture again.</summary>
    public void ShowDefault()
    {
        var img = Img ?? GetComponent<RawImage>();
        if (img == null) return;
        Release();
        img.color = DefaultTexture != null ? Color.white : PlaceholderColor;
        img.texture = DefaultTexture;
        img.uvRect = new Rect(0, 0, 1, 1);
        if (_sceneAnchorMin is { } anchor) img.transform.anchorMin = anchor;
        gameObject.tag = WaitingTag;
    }

    private Vector2? _sceneAnchorMin;

    /// <summary>The picture this slot shows now, if it is its own (not the default, not an atlas).</summary>
    public Texture? OwnTexture => _owned;

    /// <summary>The atlas this slot shows a part of, if any.</summary>
    public SharedAtlas? Atlas => _atlas;

    /// <summary>Shows <paramref name="uv"/> of a packed atlas instead of its own picture, which is disposed.</summary>
    public void UseAtlas(SharedAtlas atlas, Rect uv)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        var img = Img ?? GetComponent<RawImage>();
        if (img == null) return;
        atlas.AddUser();
        Release();
        _atlas = atlas;
        img.color = Color.white;
        img.texture = atlas.Texture;
        img.uvRect = uv;
    }

    /// <summary>The download failed: the default stays, and the slot no longer holds up its window's batch.</summary>
    public void MarkFailed()
    {
        if (gameObject.tag == WaitingTag) gameObject.tag = FailedTag;
    }

    private void Release()
    {
        _owned?.Dispose();
        _owned = null;
        _atlas?.RemoveUser();
        _atlas = null;
    }

    protected override void OnDestroy() => Release();

    protected override void Awake()
    {
        var img = Img ?? GetComponent<RawImage>();
        if (img != null) _sceneAnchorMin = img.transform.anchorMin;
    }
}
