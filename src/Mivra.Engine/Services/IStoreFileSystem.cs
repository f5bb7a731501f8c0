namespace Mivra.Engine;

/// <summary>
/// The few file operations the preference store performs, behind a seam so tests can make any of them
/// fail (a full disk, a crash between writing the new file and replacing the old one).
/// </summary>
public interface IStoreFileSystem
{
    bool FileExists(string path);

    /// <summary>Whether a folder stands at <paramref name="path"/> (where a file is expected).</summary>
    bool DirectoryExists(string path) => Directory.Exists(path);
    byte[] ReadAllBytes(string path);

    /// <summary>Creates <paramref name="path"/> (owner read/write only), writes the bytes and flushes them to the disk.</summary>
    void WriteNewFileDurably(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Atomically replaces <paramref name="destination"/> with <paramref name="source"/> (rename).</summary>
    void Replace(string source, string destination);

    /// <summary>Renames a file to a name that does not exist yet.</summary>
    void Move(string source, string destination);

    void Delete(string path);
    IEnumerable<string> ListFiles(string folder, string pattern);

    /// <summary>Makes a completed rename in <paramref name="folder"/> durable; best effort.</summary>
    void SyncFolder(string folder);
}
