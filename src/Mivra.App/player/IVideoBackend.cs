using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>What a decoder reports, in order, to the main thread.</summary>
public enum VideoEventKind
{
    /// <summary>The address was opened and the decoder runs.</summary>
    Ready,
    /// <summary>The first picture of this playback is in the texture.</summary>
    FirstFrame,
    /// <summary>The picture's size changed (also before the first frame).</summary>
    Resize,
    /// <summary>The stream ended normally.</summary>
    End,
    /// <summary>Decoding failed; <see cref="VideoEvent.Reason"/> says why.</summary>
    Error,
}

public readonly record struct VideoEvent(VideoEventKind Kind, int Width = 0, int Height = 0, int Code = 0, int Extra = 0, string Reason = "");

/// <summary>Error codes of <see cref="VideoEventKind.Error"/>.</summary>
public static class VideoErrorCodes
{
    public const int DecoderMissing = 1;
    public const int OpenFailed = 2;
    public const int StreamBroken = 3;
    public const int BadPicture = 4;
}

/// <summary>
/// A decoder of live video (and its sound) into one texture. <see cref="Open"/> starts decoding an address,
/// <see cref="Close"/> really stops it (no decoder keeps running). Workers decode; <see cref="Update"/>, on the
/// main thread, puts the newest picture into <see cref="Texture"/> and hands over the events.
/// </summary>
public interface IVideoBackend : IDisposable
{
    void Open(string url);
    void Close();
    /// <summary>0..1, applied to the sound at once.</summary>
    float Volume { get; set; }
    /// <summary>The picture; null before the first frame. The backend owns it.</summary>
    Texture? Texture { get; }
    /// <summary>Main thread: takes the newest picture into <see cref="Texture"/> (true when one was new) and feeds the sound.</summary>
    bool Update();
    /// <summary>Main thread: the next event, oldest first.</summary>
    bool TryGetEvent(out VideoEvent e);
}

/// <summary>Where the video player component gets its decoder; the desktop host sets the ffmpeg-backed one.</summary>
public static class VideoBackends
{
    /// <summary>Makes a decoder; null on a build without one (the player then reports that it cannot play).</summary>
    public static Func<IVideoBackend>? Create { get; set; }
}
