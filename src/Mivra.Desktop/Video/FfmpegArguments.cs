using Mivra.App.Player;

namespace Mivra.Desktop.Video;

/// <summary>
/// The decoder's command line: read the live address with a short probe, give up on a stream silent for 10 s,
/// write every picture as RGBA PAM (each with its own size; larger than 1920 on a side is scaled down) to standard
/// output, and the sound as 16-bit stereo 44.1 kHz PCM to a local socket.
/// The pictures carry no times in PAM, so each one's time is printed on the error output as it passes a showinfo
/// filter (<see cref="DecoderLog"/> reads it), in order with the pictures: every picture is written
/// ("passthrough", none dropped or repeated), so the n-th time is the n-th picture's. The sound is made to start
/// at time 0 and its gaps filled (and overlaps cut) beyond 20 ms, so the samples counted are its time on the same
/// clock as the pictures'.
/// </summary>
internal static class FfmpegArguments
{
    /// <summary>Differences between the sound's times and its samples beyond this are filled with silence or cut.</summary>
    private const string SoundTimesKeptWithin = "0.02";

    public static List<string> For(string url, string? audioSocket)
    {
        var args = new List<string>
        {
            // Level-tagged lines at "info": the times of the pictures are at that level, errors are told by their tag.
            "-hide_banner", "-nostats", "-nostdin", "-loglevel", "level+info",
            // The packets read while probing are kept (no "-fflags nobuffer"): a live server starts a new viewer at
            // its last key frame, and dropping the probe's packets dropped that key frame, so the first picture
            // waited for the next one (a second later at one key frame a second). The backlog is decoded at once
            // and the pictures already late for the sound are dropped, so the picture is not held behind live.
            "-flags", "low_delay", "-probesize", "32768", "-analyzeduration", "100000",
            "-rw_timeout", "10000000",
            // Two decoding threads keep up with 1080p at 60 pictures a second; one per core (the default) woke a
            // dozen threads for each picture of a live stream, at about a sixth more of the decoder's time.
            "-threads", "2",
        };
        // A recorded video played back is read from its place at its rate; a live address is read as it comes.
        args.AddRange(ReplayVideoAddress.InputArguments(url));
        args.AddRange(
        [
            "-map", "0:v:0",
            "-vf", ReplayVideoAddress.PictureTimeFilter(url) + $"showinfo=checksum=0,scale=w=min(iw\\,{PamHeader.MaxWidth}):h=min(ih\\,{PamHeader.MaxHeight}):force_original_aspect_ratio=decrease",
            // The source's time base, so two pictures a millisecond apart keep two times (the frame rate's would round
            // them onto one and the muxer complain of every one).
            "-autoscale", "0", "-fps_mode", "passthrough", "-enc_time_base:v", "-1",
            "-f", "image2pipe", "-c:v", "pam", "-pix_fmt", "rgba", "pipe:1",
        ]);
        if (audioSocket != null)
            args.AddRange(["-map", "0:a:0", "-af", $"aresample=async=1:min_hard_comp={SoundTimesKeptWithin}:first_pts=0",
                "-f", "s16le", "-ac", "2", "-ar", AudioOutput.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "unix:" + audioSocket]);
        return args;
    }
}
