using Mivra.App.Player;
using Mivra.Engine;

namespace Mivra.App.Tests.Player;

/// <summary>A decoder that records what it was told and shows a picture when the test says so.</summary>
internal sealed class FakeVideoBackend : IVideoBackend
{
    private readonly Queue<VideoEvent> _events = new();
    private byte[]? _next;
    private int _w, _h;

    public List<string> Opened { get; } = new();
    public int Closes { get; private set; }
    public bool Running { get; private set; }
    public float Volume { get; set; } = 1f;
    public Texture? Texture { get; private set; }

    public void Open(string url) { Opened.Add(url); Running = true; _events.Enqueue(new VideoEvent(VideoEventKind.Ready)); }
    public void Close() { Closes++; Running = false; _events.Clear(); _next = null; }

    /// <summary>The decoder has a first picture of <paramref name="w"/> x <paramref name="h"/>.</summary>
    public void Picture(int w, int h)
    {
        _w = w; _h = h;
        _next = new byte[w * h * 4];
        Array.Fill(_next, (byte)200);
        _events.Enqueue(new VideoEvent(VideoEventKind.Resize, w, h));
    }

    public void Fail(string reason) => _events.Enqueue(new VideoEvent(VideoEventKind.Error, Code: 3, Reason: reason));

    /// <summary>The stream ended (the platform dropped it): the decoder has stopped by itself.</summary>
    public void End() { Running = false; _events.Enqueue(new VideoEvent(VideoEventKind.End)); }

    public bool Update()
    {
        if (_next == null) return false;
        bool first = Texture == null;
        if (Texture == null) Texture = new Texture(_w, _h, _next) { IsOpaque = true };
        else Texture.SwapPixels(_next, _w, _h);
        _next = null;
        _events.Enqueue(new VideoEvent(VideoEventKind.FirstFrame, _w, _h));
        return true;
    }

    public bool TryGetEvent(out VideoEvent e) => _events.TryDequeue(out e);

    public void Dispose() { Close(); Texture?.Dispose(); }
}
