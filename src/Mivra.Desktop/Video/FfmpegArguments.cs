using Mivra.App.Player;

namespace Mivra.Desktop.Video;

/// <summary>
/// The decoder's command line: read the live address with a short probe, give up on a stream silent for 10 s,
/// write every picture as RGBA PAM (each with its own size; larger than 1920 on a side is scaled down) to standard
/// output, and the sound as 16-bit stereo 44.1 kHz PCM to a local socket.
/// </summary>
internal static class FfmpegArguments
{
    public static List<string> For(string url, string? audioSocket)
    {
        var args = new List<string>
        {
            "-hide_banner", "-nostats", "-nostdin", "-loglevel", "error",
            // The packets read while probing are kept (no "-fflags nobuffer"): a live server starts a new viewer at
            // its last key frame, and dropping the probe's packets dropped that key frame, so the first picture
            // waited for the next one (a second later at one key frame a second). The backlog is decoded at once
            // and only the newest picture is shown, so the picture is not held behind live.
            "-flags", "low_delay", "-probesize", "32768", "-analyzeduration", "100000",
            "-rw_timeout", "10000000",
        };
        // A recorded video played back is read from its place at its rate; a live address is read as it comes.
        args.AddRange(ReplayVideoAddress.InputArguments(url));
        args.AddRange(
        [
            "-map", "0:v:0",
            "-vf", $"scale=w=min(iw\\,{PamHeader.MaxWidth}):h=min(ih\\,{PamHeader.MaxHeight}):force_original_aspect_ratio=decrease",
            "-autoscale", "0", "-fps_mode", "vfr",
            "-f", "image2pipe", "-c:v", "pam", "-pix_fmt", "rgba", "pipe:1",
        ]);
        if (audioSocket != null)
            args.AddRange(["-map", "0:a:0", "-f", "s16le", "-ac", "2", "-ar", AudioOutput.SampleRate.ToString(System.Globalization.CultureInfo.InvariantCulture), "unix:" + audioSocket]);
        return args;
    }
}
