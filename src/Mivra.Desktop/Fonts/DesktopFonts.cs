using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Mivra.Engine;

namespace Mivra.Desktop.Fonts;

/// <summary>Why the app cannot draw its texts: no face was found, or none covers Chinese.</summary>
public sealed class FontSetupException(string message) : Exception(message);

/// <summary>
/// The faces the app draws with, found through fontconfig: a Latin face first, then a CJK face, so every
/// character comes from the first face that has it. Without a CJK face the app refuses to start and names
/// the package to install, rather than drawing empty boxes for every Chinese text.
/// </summary>
public sealed class DesktopFonts : IDisposable
{
    public static readonly string InstallHint = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? "install a font that covers Chinese (Windows and macOS ship one: Microsoft YaHei, PingFang)"
        : "install a Chinese font, e.g. \"sudo apt-get install fonts-wqy-microhei\" (or \"fonts-noto-cjk\")";

    // Characters every Chinese screen of the app needs; a face without them is not a CJK face for us.
    private static readonly int[] ChineseProbe = ['弹', '幕', '中', '文'];

    // Where fontconfig is missing (Windows, macOS without Homebrew's), the faces every such system ships.
    private static readonly string WindowsFonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts) is { Length: > 0 } f
        ? f : Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");

    private static readonly string[] KnownLatin = OperatingSystem.IsWindows()
        ? [Path.Combine(WindowsFonts, "segoeui.ttf"), Path.Combine(WindowsFonts, "arial.ttf")]
        : OperatingSystem.IsMacOS()
            ? ["/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Helvetica.ttc"]
            : ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf"];

    private static readonly string[] KnownChinese = OperatingSystem.IsWindows()
        ? [Path.Combine(WindowsFonts, "msyh.ttc"), Path.Combine(WindowsFonts, "simhei.ttf"), Path.Combine(WindowsFonts, "simsun.ttc")]
        : OperatingSystem.IsMacOS()
            ? ["/System/Library/Fonts/PingFang.ttc", "/System/Library/Fonts/STHeiti Light.ttc", "/System/Library/Fonts/Hiragino Sans GB.ttc", "/Library/Fonts/Arial Unicode.ttf"]
            :
            [
                "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
                "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
                "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
                "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
            ];

    private DesktopFonts(FontSystem system, FontStackMetrics metrics, IReadOnlyList<FontFace> faces)
    {
        System = system;
        Metrics = metrics;
        Faces = faces;
    }

    public FontSystem System { get; }
    public FontStackMetrics Metrics { get; }
    /// <summary>The faces in the order they are asked for a character.</summary>
    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>Finds and loads the faces. Throws <see cref="FontSetupException"/> with a message for the user when it cannot.</summary>
    public static DesktopFonts Load(string? cacheFolder) => Load(FindLatin(), FindChineseCandidates(), cacheFolder);

    /// <summary>Loads <paramref name="latin"/> (may be null) and the first of <paramref name="chineseCandidates"/> that covers Chinese.</summary>
    public static DesktopFonts Load(FontFace? latin, IEnumerable<FontFace> chineseCandidates, string? cacheFolder)
    {
        var loader = new RecordingFontLoader(NewLoader());
        var system = new FontSystem(new FontSystemSettings
        {
            FontLoader = loader,
            TextureWidth = 2048,
            TextureHeight = 2048,
            PremultiplyAlpha = true,
        })
        { UseKernings = false }; // glyphs are placed by the layout, one by one
        try
        {
            var faces = new List<FontFace>();
            if (latin is { } l && TryAdd(system, loader, l, cacheFolder, probe: ['A', 'a', '0']))
                faces.Add(l);
            FontFace? chinese = null;
            foreach (var candidate in chineseCandidates)
            {
                if (faces.Contains(candidate)) continue;
                if (TryAdd(system, loader, candidate, cacheFolder, ChineseProbe)) { chinese = candidate; break; }
            }
            if (chinese == null)
                throw new FontSetupException($"No font for Chinese text was found{(faces.Count == 0 ? " (and no Latin font either)" : "")}: {InstallHint}.");
            faces.Add(chinese.Value);
            var id = "fonts:" + string.Join("+", faces.Select(f => $"{Path.GetFileName(f.Path)}#{f.Index}"));
            var metrics = new FontStackMetrics(loader.Sources, id);
            return new DesktopFonts(system, metrics, faces);
        }
        catch
        {
            system.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Adds a face only when it reads and has every probe character: the rasterizer keeps whatever it was given,
    /// so a face is checked on its own source first and a rejected face is never added to the system.
    /// </summary>
    private static bool TryAdd(FontSystem system, RecordingFontLoader loader, FontFace face, string? cacheFolder, int[] probe)
    {
        byte[] bytes;
        try
        {
            bytes = FontFiles.ReadFace(face, cacheFolder);
            var check = NewLoader().Load(bytes);
            bool covers = probe.All(cp => check.GetGlyphId(cp) != null);
            (check as IDisposable)?.Dispose();
            if (!covers)
            {
                Log.Info($"font {face} lacks characters it is needed for; skipped");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidOperationException or Exception { Message: "stbtt_InitFont failed" })
        {
            Log.Warning($"font {face} cannot be used: {e.Message}");
            return false;
        }
        system.AddFont(bytes);
        Log.Info($"font: {face}");
        return loader.Sources.Count > 0;
    }

    private static IFontLoader NewLoader() => new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings());

    public static FontFace? FindLatin()
    {
        if (FontConfigLookup.Match(FontConfigLookup.LatinPattern) is { } f && File.Exists(f.Path)) return f;
        foreach (var p in KnownLatin) if (File.Exists(p)) return new FontFace(p, 0);
        return null;
    }

    /// <summary>fontconfig's match for Chinese, then every face it lists for Chinese (Noto CJK and WenQuanYi first), then well-known files.</summary>
    public static IEnumerable<FontFace> FindChineseCandidates()
    {
        var seen = new HashSet<FontFace>();
        if (FontConfigLookup.Match(FontConfigLookup.ChinesePattern) is { } m && seen.Add(m)) yield return m;
        foreach (var f in FontConfigLookup.List(":lang=zh-cn").OrderBy(Preference))
            if (seen.Add(f)) yield return f;
        foreach (var p in KnownChinese)
        {
            var f = new FontFace(p, 0);
            if (File.Exists(p) && seen.Add(f)) yield return f;
        }
    }

    private static int Preference(FontFace f)
    {
        var name = Path.GetFileName(f.Path).ToLowerInvariant();
        int rank = name.Contains("notosanscjk") ? 0 : name.Contains("wqy") ? 1 : name.Contains("droid") ? 2 : 3;
        return rank * 100 + f.Index;
    }

    public void Dispose() => System.Dispose();
}
