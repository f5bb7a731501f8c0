/*
 * Hands out rectangles on shared square render targets. Allocate tries the pages in the order they
 * were made and adds one when none has room. A slot is valid only on the page returned with it, so
 * callers keep both and give the slot back through Page.Release. Pages stay until Dispose, even
 * when empty.
 */
using Microsoft.Xna.Framework.Graphics;

namespace Mivra.Desktop.Rendering;

/// <summary>The render targets baked texts live on, each shared by many texts through a <see cref="ShelfPacker"/>.</summary>
internal sealed class BakePages(GraphicsDevice device, int pageSize = 2048) : IDisposable
{
    public sealed class Page(RenderTarget2D target, ShelfPacker packer)
    {
        public RenderTarget2D Target { get; } = target;
        public ShelfPacker Packer { get; } = packer;
        public void Release(ShelfPacker.Slot slot) => Packer.Release(slot);
    }

    private readonly List<Page> _pages = new();

    public int Count => _pages.Count;

    public bool Allocate(int width, int height, out Page page, out ShelfPacker.Slot slot)
    {
        page = null!;
        slot = default;
        // Too large for even an empty page, so the caller gets false and no page is created.
        if (width > pageSize || height > pageSize) return false;
        foreach (var p in _pages)
        {
            if (p.Packer.Allocate(width, height) is { } s) { page = p; slot = s; return true; }
        }
        // PreserveContents keeps the texts already on a page when it is bound again to add
        // another.
        var target = new RenderTarget2D(device, pageSize, pageSize, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        page = new Page(target, new ShelfPacker(pageSize));
        _pages.Add(page);
        slot = page.Packer.Allocate(width, height)!.Value;
        return true;
    }

    public void Dispose()
    {
        foreach (var p in _pages) p.Target.Dispose();
        _pages.Clear();
    }
}
