using Microsoft.Xna.Framework.Graphics;
using Mivra.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Mivra.Desktop.Rendering.Changes;

/// <summary>
/// Draws a frame only where it differs from the one on screen (a moving slide strip, a video's rectangle, the bands
/// of the danmaku lines): the last composed picture stays in the back buffer between frames, and the changed
/// rectangles are drawn over it. OpenGL leaves a back buffer undefined after a present, so whether it kept the last
/// frame is checked every frame (<see cref="BackBufferProbes"/>); a frame found on a buffer that forgot is drawn
/// whole, and on a window system whose buffers forget every time the composed picture is kept in a texture of its
/// own instead, put back first and updated where the changes were drawn. Drawing happens in the back buffer as for a
/// whole frame, so both give the same pixels (a render target's flipped rows would break ties on pixel centres the
/// other way). A frame is drawn whole when its changes cover more than <see cref="FullShare"/> of the window (drawing
/// them would cost about as much as drawing everything), when the window's size or clear colour changed, or when
/// every frame is to be drawn whole.
/// </summary>
internal sealed class ComposedFrame : IDisposable
{
    public const double FullShare = 0.6;

    private readonly GraphicsDevice _device;
    private readonly FrameRecorder _recorder;
    private readonly ChangedArea _changes = new();
    private readonly BackBufferProbes _probes = new();
    private readonly HiddenCommands _hidden = new() { IsOpaqueTexture = TextureUploads.IsOpaqueAt };
    private Texture2D? _kept;
    private bool _keptValid, _lastWasWhole, _wholeKept, _recordedNotDrawn;
    // Diagnostics: MIVRA_SHOW_CHANGES=1 tints what each frame redraws; MIVRA_LOG_CHANGES=1 logs each frame's plan.
    private static readonly bool s_showChanges = Environment.GetEnvironmentVariable("MIVRA_SHOW_CHANGES") == "1";
    private static readonly bool s_logPlans = Environment.GetEnvironmentVariable("MIVRA_LOG_CHANGES") == "1";

    public enum Plan { Nothing, CopyOnly, Changes, Whole }

    public ComposedFrame(GraphicsDevice device, MonoGameRenderer renderer)
    {
        _device = device;
        _recorder = new FrameRecorder(renderer.PrepareBake) { ReleaseBakeTo = renderer.ReleaseBake };
    }

    /// <summary>The plan made by the last <see cref="Record"/>.</summary>
    public Plan Next { get; private set; }
    /// <summary>Frames drawn in part, and drawn whole, since the start (diagnostics).</summary>
    public long PartFrames { get; private set; }
    public long WholeFrames { get; private set; }

    /// <summary>
    /// Records the frame drawn by <paramref name="draw"/> and plans how to show it: <paramref name="whole"/> draws
    /// everything; <paramref name="present"/> shows the picture even when it did not change (the window lost its
    /// picture, a screenshot is due).
    /// </summary>
    public Plan Record(int width, int height, Color clear, Action<IRenderer> draw, bool whole, bool present)
    {
        _recorder.Begin(width, height);
        // A frame recorded but never drawn (the window skipped its drawing) leaves what is on screen unknown.
        if (_recordedNotDrawn) { _recorder.ForgetPrevious(); _keptValid = false; }
        draw(_recorder);
        var window = _recorder.Window;
        // Against the frame on screen only when that one was drawn at this size and on this clear colour.
        bool comparable = _presentedSize == (width, height) && _presentedClear == clear && _recorder.Previous.Count > 0;
        bool large = true;
        if (!whole && comparable && GlTextureUpload.Available)
        {
            large = !_changes.Find(_recorder.Previous, _recorder.Commands, window, (long)(FullShare * window.Area));
        }
        if (!large && (_keptValid || !_probes.GaveUp)) Next = _changes.IsEmpty ? (present ? Plan.CopyOnly : Plan.Nothing) : Plan.Changes;
        else
        {
            Next = Plan.Whole;
            // A run of whole frames is kept only from its first; a small change after such a run is drawn whole once
            // more, and kept.
            _wholeKept = (!large || !_lastWasWhole) && !whole && GlTextureUpload.Available;
        }
        _recordedNotDrawn = Next != Plan.Nothing;
        if (s_logPlans && Next != Plan.Nothing)
            Log.Info($"frame plan {Next}: {(Next == Plan.Changes ? string.Join(" ", _changes.Boxes.Select(b => $"{b.X0},{b.Y0}-{b.X1},{b.Y1}")) : $"{width}x{height}")}; {_recorder.Commands.Count} commands");
        return Next;
    }

    /// <summary>Draws the recorded frame as planned into the window's back buffer, which then holds the whole picture.</summary>
    public void Draw(MonoGameRenderer renderer, Color clear)
    {
        _recordedNotDrawn = false;
        var window = _recorder.Window;
        int w = window.Width, h = window.Height;
        _device.SetRenderTarget(null);
        _device.Viewport = new Viewport(0, 0, w, h);
        switch (Next)
        {
            case Plan.Nothing:
            case Plan.CopyOnly:
                if (_probes.Unchanged(w, h)) break;
                if (_keptValid) renderer.CopyToWindow(_kept!, w, h);
                else DrawWhole(renderer, clear, w, h);
                break;
            case Plan.Changes:
                bool onScreen = _probes.Unchanged(w, h);
                if (!onScreen && !_keptValid)
                {
                    // The back buffer lost the last frame and no copy of it is kept: this one is drawn whole.
                    DrawWhole(renderer, clear, w, h);
                    break;
                }
                if (!onScreen) renderer.CopyToWindow(_kept!, w, h);
                renderer.BeginFrame(w, h);
                foreach (var box in _changes.Boxes)
                {
                    _recorder.Replay(renderer, box, clear, _hidden);
                    if (s_showChanges) Outline(renderer, box);
                }
                renderer.EndFrame();
                // The kept copy is the fallback of a window system whose back buffer forgets; others need none.
                if (_probes.GaveUp && _keptValid) foreach (var box in _changes.Boxes) Keep(box, h);
                else _keptValid = false;
                _probes.Take(_changes.Boxes, w, h);
                PartFrames++;
                break;
            case Plan.Whole:
                DrawWhole(renderer, clear, w, h);
                break;
        }
        _lastWasWhole = Next == Plan.Whole;
        _presentedSize = (w, h);
        _presentedClear = clear;
    }

    private (int, int) _presentedSize;
    private Color _presentedClear;

    private void DrawWhole(MonoGameRenderer renderer, Color clear, int w, int h)
    {
        var cleared = new XnaColor(clear.r, clear.g, clear.b, 1f);
        _device.Clear(cleared);
        renderer.BeginFrame(w, h, cleared);
        _recorder.Replay(renderer, null, null, _hidden);
        renderer.EndFrame();
        _keptValid = false;
        // What the back buffer holds counts only once a frame of this size was presented before it: until then the
        // window system's buffer may still have its old size (the software rasteriser resizes it on a present), and
        // what fell outside it was never drawn.
        if (_presentedSize == (w, h))
        {
            if (_probes.GaveUp && _wholeKept)
            {
                EnsureKept(w, h);
                _keptValid = Keep(new PixelBox(0, 0, w, h), h);
            }
            _probes.Take([new PixelBox(0, 0, w, h), new PixelBox(0, 0, w / 2, h / 2), new PixelBox(w / 2, h / 2, w, h)], w, h);
        }
        else _probes.Forget();
        WholeFrames++;
    }

    /// <summary>Copies a rectangle of the back buffer into the kept picture (the back buffer's rows run bottom first).</summary>
    private bool Keep(PixelBox box, int height) =>
        GlTextureUpload.TryCopyFromFramebuffer(_kept!, box.X0, height - box.Y1, box.Width, box.Height);

    private void EnsureKept(int w, int h)
    {
        if (_kept != null && _kept.Width == w && _kept.Height == h) return;
        _kept?.Dispose();
        _kept = new Texture2D(_device, w, h, false, SurfaceFormat.Color);
    }

    // With MIVRA_SHOW_CHANGES=1 each redrawn rectangle is tinted, to see what a frame redraws (the tint is kept too,
    // so rectangles redrawn less often stand out as they fade under later ones).
    private static void Outline(MonoGameRenderer renderer, PixelBox box)
    {
        renderer.PushClip(box.ToRect());
        renderer.DrawQuad(null, new Rect(0, 0, 1, 1), new Quad(new(box.X0, box.Y1), new(box.X0, box.Y0), new(box.X1, box.Y0), new(box.X1, box.Y1)), new Color(1, 0, 0, 0.2f));
        renderer.PopClip();
    }

    public void Dispose()
    {
        _kept?.Dispose();
        _kept = null;
    }
}
