using Mivra.App.Player;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Images;

/// <summary>
/// Records a short animated GIF of the playing video on the key P: samples the video picture
/// <see cref="FPS"/> times a second for <see cref="RecordTime"/> seconds, then encodes them on a pool thread into
/// "HotTime-20270103-173300.gif" (its start time) in the desktop folder, never over an earlier capture. A new
/// recording holds only its own samples, and none starts while one is
/// being encoded. Samples are scaled down to at most <see cref="MaxWidth"/> wide on the way in, so a recording
/// costs the main thread little and the file stays small.
/// </summary>
public sealed class MakeGif : Component
{
    public const string FileStem = "HotTime";

    /// <summary>Local time of the capture's start; tests set it.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>"HotTime-20270103-173300.gif", or with "-2", "-3" ... when a capture of that second is already there.</summary>
    public static string FreePath(string folder, DateTime localStart)
    {
        var stem = FileStem + "-" + localStart.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(folder, stem + ".gif");
        for (int n = 2; File.Exists(path) || File.Exists(path + ".part"); n++)
            path = System.IO.Path.Combine(folder, stem + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".gif");
        return path;
    }
    public const int MaxWidth = 480;

    /// <summary>Where the picture comes from: the player's video texture by default.</summary>
    public Func<Texture?> Img { get; set; } = () => MivraPlayer.Instance?.mediaPlayerCtrl?.VideoTexture;

    public int FPS { get; set; } = 15;
    public int intervalTime { get; private set; }
    public float DelayTimeScale { get; set; } = 1f;
    public float RecordTime { get; set; } = 3f;

    public bool startRecord { get; private set; }
    public float startRecordTime { get; private set; }
    public float preFrameRecordTime { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public List<byte[]> Images { get; } = new();

    /// <summary>True from the end of a recording until its file is written.</summary>
    public bool Encoding => Volatile.Read(ref _encoding) != 0;

    /// <summary>The last file written (for the notice and tests).</summary>
    public string? LastFile { get; private set; }

    /// <summary>Raised on the main thread when a file was written (true) or could not be (false).</summary>
    public event Action<bool>? Encoded;

    private int _encoding;
    private string? _path;

    private static float Now => Time.realtimeSinceStartup;

    protected override void Start()
    {
        intervalTime = 1000 / Math.Max(1, FPS);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P) && !Input.fieldHasKeyboard) StartRecord();
    }

    protected override void LateUpdate()
    {
        if (!startRecord) return;
        if (Now - preFrameRecordTime > intervalTime / 1000f || preFrameRecordTime == 0) Sample();
        if (Now - startRecordTime >= RecordTime) StopAndEncode();
    }

    /// <summary>Starts a recording (the key P calls this); ignored while one runs or is being encoded, or with no picture.</summary>
    public void StartRecord()
    {
        if (startRecord || Encoding) return;
        if (Img() is not { IsDisposed: false } texture)
        {
            TipsManage.ShowTipsMsgStatic("没有正在播放的视频，无法录制 GIF", 2);
            return;
        }
        Log.Info("Start\u3000Record");
        try { _path = FreePath(DesktopFolder.Path(), Clock()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TipsManage.ShowTipsMsgStatic("无法创建桌面文件夹：" + e.Message, 3);
            return;
        }
        Images.Clear(); // a recording holds only its own samples
        (width, height) = ScaledSize(texture.width, texture.height);
        startRecord = true;
        startRecordTime = Now;
        preFrameRecordTime = 0;
        TipsManage.ShowTipsMsgStatic("开始录制 GIF", 1);
    }

    /// <summary>The sample size: the picture scaled to at most <see cref="MaxWidth"/> wide, aspect kept.</summary>
    public static (int Width, int Height) ScaledSize(int w, int h)
    {
        if (w <= MaxWidth) return (w, h);
        return (MaxWidth, Math.Max(1, (int)Math.Round(h * (double)MaxWidth / w)));
    }

    private void Sample()
    {
        preFrameRecordTime = Now;
        if (Img() is not { IsDisposed: false } texture) return;
        Images.Add(Scale(texture.Pixels, texture.width, texture.height, width, height));
    }

    /// <summary>Nearest-neighbour scaling of RGBA rows.</summary>
    internal static byte[] Scale(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        {
            int sy = (int)((long)y * sh / dh);
            for (int x = 0; x < dw; x++)
            {
                int sx = (int)((long)x * sw / dw);
                Buffer.BlockCopy(src, (sy * sw + sx) * 4, dst, (y * dw + x) * 4, 4);
            }
        }
        return dst;
    }

    private void StopAndEncode()
    {
        startRecord = false;
        var frames = Images.ToArray();
        var path = _path!;
        int w = width, h = height, delay = (int)(intervalTime * DelayTimeScale);
        Interlocked.Exchange(ref _encoding, 1);
        var main = mainThread;
        TipsManage.ShowTipsMsgStatic("GIF 编码中...", 1);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            bool ok = Encode(path, frames, w, h, delay, out var problem);
            void Done()
            {
                Interlocked.Exchange(ref _encoding, 0);
                if (ok)
                {
                    LastFile = path;
                    Log.Info("gif encoded");
                    TipsManage.ShowTipsMsgStatic("GIF 已保存到 " + path, 3);
                }
                else
                {
                    Log.Warning($"the GIF could not be written to {path}: {problem}");
                    TipsManage.ShowTipsMsgStatic("GIF 保存失败：" + problem, 3);
                }
                Encoded?.Invoke(ok);
            }
            main.Post(Done);
        });
    }

    /// <summary>Writes the file through a temporary one, so a failed write never leaves half a GIF under the name.</summary>
    internal static bool Encode(string path, IReadOnlyList<byte[]> frames, int w, int h, int delayMs, out string problem)
    {
        var temporary = path + ".part";
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            {
                var encoder = new GifEncoder(file, w, h, delayMs);
                foreach (var frame in frames) encoder.AddFrame(frame);
                encoder.Finish();
            }
            File.Move(temporary, path, overwrite: true);
            problem = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            problem = e.Message;
            return false;
        }
    }
}
