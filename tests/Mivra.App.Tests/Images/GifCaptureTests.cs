/*
 * Checks the GIF encoder and the recorder built on it by having ffprobe and ffmpeg read the files
 * back, so both programs must be installed. Picture makes frames whose colours can be computed
 * again for any shift, which gives the expected pixels after decoding. The recording test presses
 * P through the engine's input, runs frames until recording and encoding are over, and does so
 * twice under a fixed clock to force a clash of file names.
 */
using System.Diagnostics;
using Mivra.App.Images;
using Mivra.Engine;

namespace Mivra.App.Tests.Images;

/// <summary>The GIF writer read back by ffmpeg, and a recording made with the key P.</summary>
public sealed class GifCaptureTests : AppTest
{
    private readonly string _desktop;

    public GifCaptureTests()
    {
        // A fresh folder for each test instance: a file left by an earlier run would otherwise
        // push the first recording on to a numbered name.
        _desktop = Path.Combine(DataDir, "Desktop-" + Guid.NewGuid().ToString("N")[..6]);
        DesktopFolder.Locate = () => _desktop;
    }

    public override void Dispose()
    {
        // Locate is static; left alone, it would keep sending later recordings to this test's
        // folder.
        DesktopFolder.Locate = () => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Desktop");
        base.Dispose();
    }

    private static (string Out, int Code) Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument whole, so paths with blanks need no quoting.
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (output, p.ExitCode);
    }

    /// <summary>A 64 x 48 picture: four colour bands plus a 300-colour gradient, shifted by <paramref name="shift"/>.</summary>
    private static byte[] Picture(int shift)
    {
        var rgba = new byte[64 * 48 * 4];
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++)
            {
                int i = (y * 64 + x) * 4;
                // With shift 16 the pixel at x = 0 falls in band 1 (green) and x = 48 wraps round
                // to band 0 (red). Only the upper 24 rows move; the gradient below is the same in
                // every frame and has more colours than one GIF palette of 256 can hold.
                int band = ((x + shift) / 16) % 4;
                (byte r, byte g, byte b) = y < 24
                    ? band switch { 0 => ((byte)255, (byte)0, (byte)0), 1 => ((byte)0, (byte)255, (byte)0), 2 => ((byte)0, (byte)0, (byte)255), _ => ((byte)255, (byte)255, (byte)255) }
                    : ((byte)(x * 4), (byte)(y * 5), (byte)((x + y) * 2));
                rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255;
            }
        return rgba;
    }

    [Fact]
    public void Frames_written_by_the_encoder_are_read_back_by_ffmpeg_with_their_size_count_and_colours()
    {
        var path = Path.Combine(DataDir, "t.gif");
        Directory.CreateDirectory(DataDir);
        Assert.True(MakeGif.Encode(path, [Picture(0), Picture(16), Picture(32)], 64, 48, 66, out _));

        var (probe, code) = Run("ffprobe", "-v", "error", "-count_frames", "-show_entries", "stream=codec_name,width,height,nb_read_frames", "-of", "csv=p=0", path);
        Assert.Equal(0, code);
        Assert.Equal("gif,64,48,3", probe.Trim());

        // Decoded back to RGBA: the flat bands exactly, the gradient within the palette's 5-bit steps.
        var raw = Path.Combine(DataDir, "t.rgba");
        // Passthrough keeps ffmpeg from repeating or dropping frames to even out the rate, so the
        // raw file holds exactly the 3 frames written.
        Assert.Equal(0, Run("ffmpeg", "-v", "error", "-y", "-i", path, "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "rgba", raw).Code);
        var decoded = File.ReadAllBytes(raw);
        Assert.Equal(3 * 64 * 48 * 4, decoded.Length);
        for (int f = 0; f < 3; f++)
        {
            var expected = Picture(f * 16);
            // The first 24 * 64 * 4 = 6144 bytes of a frame are the flat bands and must match
            // exactly; the gradient may be off by up to 24 per channel. Alpha is not compared.
            for (int i = 0; i < 64 * 48 * 4; i += 4)
                for (int c = 0; c < 3; c++)
                    Assert.InRange(Math.Abs(decoded[f * 64 * 48 * 4 + i + c] - expected[i + c]), 0, i < 24 * 64 * 4 ? 0 : 24);
        }
    }

    [Fact]
    public void The_key_P_records_the_picture_into_the_desktop_folder_and_a_new_recording_holds_only_its_own_frames()
    {
        var go = new GameObject("Recorder");
        using var texture = new Texture(64, 48, Picture(0));
        var gif = go.AddComponent<MakeGif>();
        gif.Img = () => texture;
        gif.RecordTime = 1f;
        // The clock stands still, so both recordings ask for the same file name.
        gif.Clock = () => new DateTime(2027, 1, 3, 17, 33, 0);
        var done = new List<bool>();
        gif.Encoded += done.Add;
        Engine.Frame(1 / 60f);
        // 15 pictures a second are 1000 / 15 = 66 ms apart, with the fraction dropped.
        Assert.Equal(66, gif.intervalTime);

        // Holds the key down for one frame only, then changes the picture before each further
        // frame. 90 frames are 1.5 s of engine time, enough for a 1 s recording.
        void Record()
        {
            Input.SetKeyState(KeyCode.P, true);
            Engine.Frame(1 / 60f);
            Input.SetKeyState(KeyCode.P, false);
            for (int i = 0; i < 90 && gif.startRecord; i++)
            {
                texture.SetPixels(Picture(i));
                Engine.Frame(1 / 60f);
            }
            var deadline = DateTime.UtcNow.AddSeconds(15);
            // Frames keep running while the file is encoded. If the deadline passes, the loop just
            // ends and the assertions after the call decide.
            while (gif.Encoding && DateTime.UtcNow < deadline) { Thread.Sleep(10); Engine.Frame(1 / 60f); }
        }

        Record();
        Assert.Equal([true], done);
        var path = Path.Combine(_desktop, "HotTime-20270103-173300.gif");
        Assert.Equal(path, gif.LastFile);
        int first = gif.Images.Count;
        Assert.InRange(first, 14, 16); // 15 a second for 1 s
        Assert.Single(LogLinesWith("Start\u3000Record"));
        Assert.Single(LogLinesWith("gif encoded"));

        Record(); // in the same second: beside the first, never over it
        Assert.Equal(first, gif.Images.Count); // not the first recording's frames again
        var second = Path.Combine(_desktop, "HotTime-20270103-173300-2.gif");
        Assert.Equal(second, gif.LastFile);
        foreach (var file in new[] { path, second })
        {
            var (probe, _) = Run("ffprobe", "-v", "error", "-count_frames", "-show_entries", "stream=width,height,nb_read_frames", "-of", "csv=p=0", file);
            Assert.Equal($"64,48,{first}", probe.Trim());
            // The file is written under a ".part" name first, and none may remain once the
            // recording is done.
            Assert.False(File.Exists(file + ".part"));
        }
    }
}
