using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.Desktop.Host;

/// <summary>
/// Screenshots on request (the S key): the next drawn frame is read back on the window's thread, and the PNG is
/// encoded and written on a pool thread, so a large window does not stall a frame; the answer comes back on the
/// main thread. A frame is drawn for it even while the app keeps its last picture.
/// </summary>
internal sealed class DesktopWindowCapture : IWindowCapture
{
    private readonly List<(string Path, Action<string?> Done)> _pending = new();

    public DesktopWindowCapture(DesktopGame game) => game.FrameDrawn += OnFrameDrawn;

    public bool Wanted => _pending.Count > 0;

    public void SaveNextFrame(string path, Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(done);
        _pending.Add((path, done));
    }

    private void OnFrameDrawn(DesktopGame game)
    {
        if (_pending.Count == 0) return;
        var requests = _pending.ToArray();
        _pending.Clear();
        var (rgba, w, h) = game.ReadBackBuffer();
        var dispatcher = MainThreadDispatcher.Main;
        _ = Task.Run(() =>
        {
            foreach (var (path, done) in requests)
            {
                string? error = null;
                try
                {
                    PngWriter.Save(path, rgba, w, h);
                    Log.Info($"screenshot {w}x{h} written to {path}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error = e.Message;
                    Log.Error($"could not write the screenshot to {path}: {e.Message}");
                }
                if (dispatcher != null) dispatcher.Enqueue(() => done(error));
            }
        });
    }
}
