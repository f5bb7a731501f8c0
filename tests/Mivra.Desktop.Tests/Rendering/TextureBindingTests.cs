using System.Numerics;
using Game = Microsoft.Xna.Framework.Game;
using GameTime = Microsoft.Xna.Framework.GameTime;
using GraphicsDeviceManager = Microsoft.Xna.Framework.GraphicsDeviceManager;
using Microsoft.Xna.Framework.Graphics;
using Mivra.Desktop.Rendering;
using Mivra.Engine;
using Color = Mivra.Engine.Color;
using Texture = Mivra.Engine.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Mivra.Desktop.Tests.Rendering;

/// <summary>
/// The real renderer on a real OpenGL context (a hidden MonoGame window on the test's display), drawing into a small
/// render target that is read back. MonoGame binds a texture it creates or fills without noting it in its record of
/// what is bound; quads still waiting in the batch when that happens must be drawn from their own texture.
/// </summary>
[Collection(nameof(OpenGlWindow))]
public class TextureBindingTests
{
    private const int W = 32, H = 8;
    private static readonly XnaColor Backdrop = new(0, 0, 255, 255);

    // A first upload between two quads of another texture: what "登录账号" glyphs then a toggle's first picture did.
    [Fact]
    public void QuadsWaitingInTheBatchDrawFromTheirOwnTextureWhenAnotherIsFirstUploaded()
    {
        using var window = new OpenGlWindow();
        var device = window.GraphicsDevice;
        using var renderer = new MonoGameRenderer(device, fonts: null);
        using var target = new RenderTarget2D(device, W, H, false, SurfaceFormat.Color, DepthFormat.None);
        // Transparent but for one red pixel at its top-left: drawn over blue it leaves the blue showing.
        var sparse = Solid(4, 4, 0, 0, 0, 0);
        sparse.Pixels[0] = 255; sparse.Pixels[3] = 255;
        var white = Solid(4, 4, 255, 255, 255, 255);

        device.SetRenderTarget(target);
        device.Clear(Backdrop);
        renderer.BeginFrame(W, H, Backdrop);
        renderer.DrawQuad(sparse, new Rect(0, 0, 1, 1), At(0), Color.white);
        renderer.PushClip(new Rect(0, 0, W, H)); // draws what waits: the sparse texture is now the one bound
        renderer.PopClip();
        renderer.DrawQuad(sparse, new Rect(0, 0, 1, 1), At(8), Color.white); // waits in the batch
        renderer.DrawQuad(white, new Rect(0, 0, 1, 1), At(16), Color.white); // uploaded now, then the wait is drawn
        renderer.EndFrame();
        device.SetRenderTarget(null);

        var px = new XnaColor[W * H];
        target.GetData(px);
        XnaColor At2(int x, int y) => px[y * W + x];
        foreach (int left in new[] { 0, 8 })
        {
            Assert.True(At2(left, 0) == new XnaColor(255, 0, 0, 255) && At2(left + 2, 2) == Backdrop,
                $"the sparse quad at x = {left} shows {At2(left, 0)} and {At2(left + 2, 2)}");
        }
        Assert.Equal(XnaColor.White, At2(17, 1));
        Assert.Equal(Backdrop, At2(24, 2));
    }

    private static Quad At(int left) =>
        new(new Vector2(left, 4), new Vector2(left, 0), new Vector2(left + 4, 0), new Vector2(left + 4, 4));

    private static Texture Solid(int w, int h, byte r, byte g, byte b, byte a)
    {
        var t = new Texture(w, h);
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a; }
        return t;
    }
}

/// <summary>A MonoGame window whose OpenGL context the test's thread draws with; one at a time.</summary>
[CollectionDefinition(nameof(OpenGlWindow), DisableParallelization = true)]
public sealed class OpenGlWindow : Game
{
    public OpenGlWindow()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64, SynchronizeWithVerticalRetrace = false };
        RunOneFrame(); // makes the device and its context, current on this thread
    }

    protected override void Draw(GameTime gameTime) { }
}
