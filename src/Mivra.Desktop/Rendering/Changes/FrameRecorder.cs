using System.Numerics;
using Mivra.Engine;

namespace Mivra.Desktop.Rendering.Changes;

/// <summary>
/// Takes the engine's drawing calls of one frame without drawing them, with the window pixels each can touch, so the
/// host can find what changed since the frame on screen and then draw the calls again into just those parts
/// (<see cref="Replay"/>). A text's bake slot is given its bake object while recording, so drawing it later from
/// the kept call fills the element's own slot.
/// </summary>
internal sealed class FrameRecorder : IRenderer
{
    // Room around a text's laid-out box that its glyphs may reach: accents and italics (in layout units of its
    // base size) and a baked picture's padding (window pixels).
    private const float TextReachEm = 0.6f;
    private const int TextReachPixels = 4;

    private readonly List<PixelBox> _clips = new();
    private readonly Func<object?, object?>? _prepareBake;
    private List<DrawCommand> _commands = new(), _previous = new();
    private PixelBox _window;

    /// <param name="prepareBake">Gives a bake slot the object its text will be baked into (null: texts are kept as they come).</param>
    public FrameRecorder(Func<object?, object?>? prepareBake) => _prepareBake = prepareBake;

    /// <summary>This frame's calls in order.</summary>
    public List<DrawCommand> Commands => _commands;
    /// <summary>The calls of the frame recorded before this one.</summary>
    public List<DrawCommand> Previous => _previous;
    public PixelBox Window => _window;

    /// <summary>Keeps the last frame's calls as <see cref="Previous"/> and starts recording a frame of the window's size.</summary>
    public void Begin(int width, int height)
    {
        (_previous, _commands) = (_commands, _previous);
        _commands.Clear();
        _clips.Clear();
        _window = new PixelBox(0, 0, width, height);
    }

    /// <summary>Forgets the last frame's calls (nothing is known to be on screen).</summary>
    public void ForgetPrevious() => _previous.Clear();

    private PixelBox CurrentClip => _clips.Count == 0 ? _window : _clips[^1];

    public void DrawQuad(Texture? texture, Rect uv, in Quad quad, Color color)
    {
        if (color.a <= 0f) return;
        float x0 = MathF.Min(MathF.Min(quad.TopLeft.X, quad.TopRight.X), MathF.Min(quad.BottomRight.X, quad.BottomLeft.X));
        float x1 = MathF.Max(MathF.Max(quad.TopLeft.X, quad.TopRight.X), MathF.Max(quad.BottomRight.X, quad.BottomLeft.X));
        float y0 = MathF.Min(MathF.Min(quad.TopLeft.Y, quad.TopRight.Y), MathF.Min(quad.BottomRight.Y, quad.BottomLeft.Y));
        float y1 = MathF.Max(MathF.Max(quad.TopLeft.Y, quad.TopRight.Y), MathF.Max(quad.BottomRight.Y, quad.BottomLeft.Y));
        var c = new DrawCommand
        {
            Kind = DrawKind.Quad, Texture = texture, Version = texture?.Version ?? 0, Uv = uv, Quad = quad, Color = color,
            Bounds = PixelBox.Covering(x0, y0, x1, y1).Grow(1).Intersect(CurrentClip),
        };
        c.ComputeHash();
        _commands.Add(c);
    }

    public void PushClip(Rect pixelRect)
    {
        var box = PixelBox.Covering(MathF.Min(pixelRect.xMin, pixelRect.xMax), MathF.Min(pixelRect.yMin, pixelRect.yMax),
            MathF.Max(pixelRect.xMin, pixelRect.xMax), MathF.Max(pixelRect.yMin, pixelRect.yMax));
        _clips.Add(box.Intersect(CurrentClip));
        _commands.Add(new DrawCommand { Kind = DrawKind.PushClip, Clip = pixelRect });
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without PushClip.");
        _clips.RemoveAt(_clips.Count - 1);
        _commands.Add(new DrawCommand { Kind = DrawKind.PopClip });
    }

    public void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake) =>
        DrawText(layout, localToPixels, tint, ref bake, TextEffectStyle.None);

    public void DrawText(RichTextLayout layout, in Matrix3x2 localToPixels, Color tint, ref object? bake, in TextEffectStyle effect)
    {
        ArgumentNullException.ThrowIfNull(layout);
        if (tint.a <= 0f || layout.LineCount == 0) return;
        if (!ReferenceEquals(bake, Text.NoBake) && _prepareBake != null) bake = _prepareBake(bake);
        var c = new DrawCommand
        {
            Kind = DrawKind.Text, Layout = layout, Matrix = localToPixels, Color = tint, Effect = effect, Bake = bake,
            Version = layout.Sprites.Count > 0 ? TextSprites.Version : 0,
            Bounds = TextBounds(layout, localToPixels, effect).Intersect(CurrentClip),
        };
        c.ComputeHash();
        _commands.Add(c);
    }

    /// <summary>Bakes are released at once: the slot's owner is done with it whatever is drawn later.</summary>
    public void ReleaseBake(object bake) => ReleaseBakeTo?.Invoke(bake);

    /// <summary>Where released bakes go (the renderer that made them).</summary>
    public Action<object>? ReleaseBakeTo { get; set; }

    /// <summary>The window pixels a text can touch: its laid-out box with room for glyphs that reach past it, and for its effect.</summary>
    internal static PixelBox TextBounds(RichTextLayout layout, in Matrix3x2 m, in TextEffectStyle effect)
    {
        float reach = TextReachEm * Math.Max(layout.BaseSize, 1f);
        float x0 = -reach, y0 = -reach, x1 = layout.PreferredWidth + reach, y1 = layout.PreferredHeight + reach;
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x1, y1), m);
        var d = Vector2.Transform(new Vector2(x0, y1), m);
        int pad = TextReachPixels + (effect.IsVisible ? (int)MathF.Ceiling(effect.Width) + 1 : 0);
        return PixelBox.Covering(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y))).Grow(pad);
    }

    /// <summary>
    /// Draws this frame's calls into <paramref name="target"/>, only inside <paramref name="area"/> (null: everywhere,
    /// with no clip of its own, so a quad covering the window can still become a clear). Calls whose pixels all lie
    /// outside the area are skipped, and with <paramref name="hidden"/> those opaque quads drawn later cover there.
    /// With <paramref name="clear"/> the area is first filled with that colour (unless the calls cover it).
    /// </summary>
    public void Replay(IRenderer target, PixelBox? area, Color? clear, HiddenCommands? hidden = null)
    {
        var box = area ?? _window;
        // Calls that opaque quads drawn after them cover wholly inside the box are left out: the same pixels.
        var skip = hidden != null ? hidden.Find(_commands, box) : default;
        if (area is { } a)
        {
            target.PushClip(a.ToRect());
            if (clear is { } c0 && hidden is not { AreaCovered: true })
                target.DrawQuad(null, new Rect(0, 0, 1, 1), new Quad(new(a.X0, a.Y1), new(a.X0, a.Y0), new(a.X1, a.Y0), new(a.X1, a.Y1)), c0.WithAlpha(1f));
        }
        var list = _commands;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            switch (c.Kind)
            {
                case DrawKind.PushClip: target.PushClip(c.Clip); break;
                case DrawKind.PopClip: target.PopClip(); break;
                case DrawKind.Quad:
                    if (c.Bounds.Overlaps(box) && (skip.IsEmpty || !skip[i])) target.DrawQuad(c.Texture, c.Uv, c.Quad, c.Color);
                    break;
                case DrawKind.Text:
                    if (c.Bounds.Overlaps(box) && (skip.IsEmpty || !skip[i]))
                    {
                        object? bake = c.Bake;
                        target.DrawText(c.Layout!, c.Matrix, c.Color, ref bake, c.Effect);
                    }
                    break;
            }
        }
        if (area != null) target.PopClip();
    }
}
