using System.Runtime.InteropServices;

namespace Mivra.Engine;

/// <summary>
/// An exclusive lock on the data folder for the whole run: an advisory flock(2) on "mivra.lock" inside it.
/// Two runs on one folder would interleave the log and overwrite each other's preferences, so the second
/// one must stop before it writes anything. The kernel drops the lock when the process ends however it
/// ends, so a killed run never leaves the folder locked; the file itself stays (removing it would let a
/// third run lock a new file while the second still holds the old one).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mivra.lock";

    private int _fd;

    private DataFolderLock(int fd, string path)
    {
        _fd = fd;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock, or returns null when another process holds it (nothing in the folder is changed then).
    /// Other failures (no permission, a read-only disk) throw <see cref="IOException"/>.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        if (OperatingSystem.IsWindows()) return new DataFolderLock(-1, path);

        // O_CLOEXEC: ffmpeg, Chromium and espeak-ng must not inherit the lock and hold it after the app is gone.
        int fd = Native.open(path, Native.O_RDWR | Native.O_CREAT | Native.O_CLOEXEC, Native.OwnerReadWrite);
        if (fd < 0) throw new IOException($"cannot open the lock file {path}: {Marshal.GetLastPInvokeErrorMessage()}");
        if (Native.flock(fd, Native.LOCK_EX | Native.LOCK_NB) == 0) return new DataFolderLock(fd, path);

        int error = Marshal.GetLastPInvokeError();
        string message = Marshal.GetLastPInvokeErrorMessage();
        Native.close(fd);
        if (error == Native.EWOULDBLOCK) return null;
        throw new IOException($"cannot lock {path}: {message}");
    }

    /// <summary>Releases the lock (also released by the kernel when the process ends).</summary>
    public void Dispose()
    {
        int fd = Interlocked.Exchange(ref _fd, -1);
        if (fd >= 0) Native.close(fd);
    }

    private static class Native
    {
        // The same values on x86-64 and arm64 Linux, the platforms the app is built for.
        public const int O_RDWR = 0x2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
        public const int LOCK_EX = 2, LOCK_NB = 4;
        public const int EWOULDBLOCK = 11;
        public const int OwnerReadWrite = 0x180; // 0600

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}

/// <summary>Another run of the app holds the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : Exception($"the app is already running with the data folder {folder}")
{
    public string Folder { get; } = folder;
}
