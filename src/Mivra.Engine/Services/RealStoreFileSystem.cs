using System.Runtime.InteropServices;

namespace Mivra.Engine;

/// <summary>The store's file operations on the real disk.</summary>
public sealed class RealStoreFileSystem : IStoreFileSystem
{
    public static readonly RealStoreFileSystem Instance = new();

    public bool FileExists(string path) => File.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteNewFileDurably(string path, ReadOnlySpan<byte> bytes)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true); // fsync: the data is on the disk before the rename makes it current
    }

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public IEnumerable<string> ListFiles(string folder, string pattern) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder, pattern) : [];

    public void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        // A rename is only durable once the folder's entry is on the disk; .NET has no call for that.
        // Read-only open works on a folder on Linux; O_DIRECTORY is left out because its value differs by CPU.
        int fd = NativeMethods.open(folder, NativeMethods.O_RDONLY);
        if (fd < 0) return;
        try { NativeMethods.fsync(fd); }
        finally { NativeMethods.close(fd); }
    }

    private static class NativeMethods
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
