using System.Security.Cryptography;
using System.Text;

namespace Mivra.Desktop.Fonts;

/// <summary>
/// Reads a face as a standalone font file. A face inside a collection is cut out once and kept in the data
/// folder's "fonts" folder, named after the collection's path, size and modification time, so a changed
/// system font is cut again.
/// </summary>
public static class FontFiles
{
    public const string CacheFolderName = "fonts";

    public static byte[] ReadFace(FontFace face, string? cacheFolder)
    {
        var bytes = File.ReadAllBytes(face.Path);
        if (!FontCollectionCutter.IsCollection(bytes))
        {
            if (face.Index != 0) throw new FormatException($"{face.Path} is a single font, it has no face {face.Index}");
            return bytes;
        }
        string? cached = cacheFolder == null ? null : Path.Combine(cacheFolder, CacheName(face));
        if (cached != null && File.Exists(cached))
        {
            try { return File.ReadAllBytes(cached); }
            catch (IOException) { /* cut it again below */ }
        }
        var cut = FontCollectionCutter.Cut(bytes, face.Index);
        if (cached != null) TryStore(cached, cut);
        return cut;
    }

    /// <summary>The cache file name of a face cut from a collection.</summary>
    public static string CacheName(FontFace face)
    {
        var info = new FileInfo(face.Path);
        var key = $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{face.Index}";
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)).AsSpan(0, 8)).ToLowerInvariant();
        var stem = Path.GetFileNameWithoutExtension(face.Path);
        var clean = new string(stem.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray());
        return $"{clean}-{face.Index}-{hash}.ttf";
    }

    private static void TryStore(string path, byte[] data)
    {
        // Written beside the target and renamed, so another instance never reads half a font.
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* nothing left to do */ }
            Mivra.Engine.Log.Warning($"could not keep the cut font in {path}: {e.Message}; it is cut again next time");
        }
    }
}
