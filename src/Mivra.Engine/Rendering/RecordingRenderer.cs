
namespace Mivra.Engine;

/// <summary>A renderer that records what was drawn, for tests and headless runs.</summary>
public sealed class RecordingRenderer : IRenderer
{
    public readonly record struct QuadCall(Texture? Texture, Rect Uv, Quad Quad, Color Color);

    public List<QuadCall> Quads { get; } = new();
    public List<Rect> Clips { get; } = new();
    private int _clipDepth;

    public void Clear() { Quads.Clear(); Clips.Clear(); }

    public void DrawQuad(Texture? texture, Rect uv, in Quad quad, Color color) => Quads.Add(new QuadCall(texture, uv, quad, color));

    public void PushClip(Rect pixelRect) { _clipDepth++; Clips.Add(pixelRect); }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _clipDepth--;
    }
}
