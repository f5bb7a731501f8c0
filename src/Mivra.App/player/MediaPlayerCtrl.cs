using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The video player component: loads a live address, plays, pauses and stops it through a decoder
/// (<see cref="IVideoBackend"/>), shows the picture on its render target (the first entry of
/// <see cref="m_TargetMaterial"/>, whose <see cref="RawImage"/> gets the texture), and raises first-frame, ready,
/// error, end and resize on the main thread. Pause stops the decoder and keeps the last picture and the address,
/// so <see cref="Play"/> after it continues the same stream without asking for a new address.
/// </summary>
public sealed class MediaPlayerCtrl : Component
{
    private IVideoBackend? _backend;
    private string? _url;
    private float _volume = 1f;

    /// <summary>The render targets; the picture goes to the first.</summary>
    public List<GameObject> m_TargetMaterial { get; } = new();

    public event Action? OnVideoFirstFrameReady;
    public event Action? OnReady;
    public event Action<int, int, string>? OnVideoError;
    public event Action? OnEnd;
    public event Action<int, int>? OnResize;

    public int VideoWidth { get; private set; }
    public int VideoHeight { get; private set; }
    public bool IsPlaying { get; private set; }
    public string? Url => _url;
    public Texture? VideoTexture => _backend?.Texture;

    /// <summary>Pictures taken into the texture since the component started (a measure for benchmarks).</summary>
    public long FramesShown { get; private set; }

    public void Load(string url)
    {
        Stop();
        _url = url;
    }

    public void Play()
    {
        if (_url == null || IsPlaying) return;
        _backend ??= VideoBackends.Create?.Invoke();
        if (_backend == null)
        {
            OnVideoError?.Invoke(VideoErrorCodes.DecoderMissing, 0, "这个版本没有视频解码器");
            return;
        }
        _backend.Volume = _volume;
        _backend.Open(_url);
        IsPlaying = true;
    }

    /// <summary>Stops decoding; the last picture stays and <see cref="Play"/> opens the same address again.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        _backend?.Close();
        IsPlaying = false;
        DrainEvents(raise: false);
    }

    /// <summary>Stops decoding and forgets the address. The decoder is closed even after it reported an end or an
    /// error itself, so nothing of a stream that failed is left running behind a retry.</summary>
    public void Stop()
    {
        if (IsPlaying) Pause();
        else if (_backend != null)
        {
            _backend.Close();
            DrainEvents(raise: false);
        }
        _url = null;
        VideoWidth = VideoHeight = 0;
    }

    public void SetVolume(float volume)
    {
        _volume = Math.Clamp(volume, 0f, 1f);
        if (_backend != null) _backend.Volume = _volume;
    }

    public float GetVolume() => _volume;

    // A stream's pictures are due on the sound's clock, and events come from the decoder's threads: frames keep the
    // scene's rate while it plays, also those that find no new picture (paused, the scene may sleep between frames).
    private IDisposable? _steadyFrames;

    protected override void OnEnable() => _steadyFrames ??= FrameWake.KeepSteady(() => IsPlaying);

    protected override void OnDisable()
    {
        _steadyFrames?.Dispose();
        _steadyFrames = null;
    }

    protected override void Update()
    {
        if (_backend == null) return;
        if (_backend.Update()) FramesShown++;
        var target = m_TargetMaterial.Count > 0 ? m_TargetMaterial[0] : null;
        if (target.IsAlive() && target!.GetComponent<RawImage>() is { } raw && !ReferenceEquals(raw.texture, _backend.Texture))
            raw.texture = _backend.Texture;
        DrainEvents(raise: true);
    }

    private void DrainEvents(bool raise)
    {
        if (_backend == null) return;
        while (_backend.TryGetEvent(out var e))
        {
            if (!raise) continue;
            switch (e.Kind)
            {
                case VideoEventKind.Ready: OnReady?.Invoke(); break;
                case VideoEventKind.Resize:
                    VideoWidth = e.Width; VideoHeight = e.Height;
                    OnResize?.Invoke(e.Width, e.Height);
                    break;
                case VideoEventKind.FirstFrame:
                    VideoWidth = e.Width; VideoHeight = e.Height;
                    OnVideoFirstFrameReady?.Invoke();
                    break;
                case VideoEventKind.End:
                    IsPlaying = false;
                    OnEnd?.Invoke();
                    break;
                case VideoEventKind.Error:
                    IsPlaying = false;
                    OnVideoError?.Invoke(e.Code, e.Extra, e.Reason);
                    break;
            }
        }
    }

    protected override void OnDestroy()
    {
        _backend?.Dispose();
        _backend = null;
        IsPlaying = false;
    }
}
