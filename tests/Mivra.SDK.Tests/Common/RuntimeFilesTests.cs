/*
 * Checks where RuntimeFiles puts its files, which permissions they get and which leftover folders
 * its sweep removes. The constructor points the static RuntimeFiles.DataFolder at a fresh folder
 * under the temporary path. Dispose sets it back to null before deleting that folder, so the hook
 * does not outlive the test. Since the hook is shared by the whole process, another test class
 * that uses RuntimeFiles must not run at the same time as this one.
 */
using System.Diagnostics;
using Mivra.Common;

namespace Mivra.SDK.Tests.Common;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class RuntimeFilesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mivra-runtime-" + Guid.NewGuid().ToString("N"));

    public RuntimeFilesTests()
    {
        Directory.CreateDirectory(_dir);
        RuntimeFiles.DataFolder = () => Path.Combine(_dir, "data");
    }

    public void Dispose()
    {
        RuntimeFiles.DataFolder = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("runtime", "runtime/mivra")]
    [InlineData("missing", "data/run")]        // a runtime folder that does not exist is not used
    [InlineData("relative", "data/run")]       // nor one that is not an absolute path
    [InlineData(null, "data/run")]
    public void The_runtime_folder_is_used_when_there_is_one_else_the_data_folder(string? runtime, string expected)
    {
        // Creates only "runtime", so "missing" is an absolute path with nothing behind it, and
        // "relative" yields a bare name that fails for not being rooted.
        Directory.CreateDirectory(Path.Combine(_dir, "runtime"));
        string? value = runtime switch
        {
            "runtime" or "missing" => Path.Combine(_dir, runtime),
            "relative" => "runtime",
            _ => null,
        };
        Assert.Equal(Path.Combine(_dir, expected), RuntimeFiles.RootFor(name => name == "XDG_RUNTIME_DIR" ? value : null, Path.Combine(_dir, "data")));
    }

    [Fact]
    public void Files_and_folders_are_the_owners_alone_in_a_folder_of_this_process()
    {
        var file = RuntimeFiles.WriteNewFile("mivra-speech-", ".txt", "读这一句");
        var folder = RuntimeFiles.NewFolder("mivra-audio-", "pcm.sock");
        var own = RuntimeFiles.ProcessFolder;
        // The start time is part of the folder's name because process ids are reused: the id alone
        // could name a later process.
        Assert.Equal(Path.Combine(RuntimeFiles.Root, Environment.ProcessId + "-" + RuntimeFiles.StartTimeOf(Environment.ProcessId)), own);
        Assert.NotEqual(0, RuntimeFiles.StartTimeOf(Environment.ProcessId));
        Assert.Equal(own, Path.GetDirectoryName(file));
        Assert.Equal(own, Path.GetDirectoryName(folder));
        Assert.StartsWith("mivra-speech-", Path.GetFileName(file), StringComparison.Ordinal);
        Assert.Equal("读这一句", File.ReadAllText(file));
        const UnixFileMode Rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(Rw, File.GetUnixFileMode(file));
        foreach (var dir in new[] { RuntimeFiles.Root, own, folder })
            Assert.Equal(Rw | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));

        // Too deep for a socket's path: the socket's folder goes to the shared temporary folder, owner-only there.
        RuntimeFiles.DataFolder = () => Path.Combine(_dir, new string('d', 100));
        // The 100-character data folder pushes the path past MaxSocketPath once "pcm.sock" is
        // added, which is why NewFolder is told the socket's name in advance.
        var deep = RuntimeFiles.NewFolder("mivra-audio-", "pcm.sock");
        try
        {
            Assert.True(Path.Combine(deep, "pcm.sock").Length <= RuntimeFiles.MaxSocketPath);
            Assert.Equal(Rw | UnixFileMode.UserExecute, File.GetUnixFileMode(deep));
        }
        finally
        {
            // This folder lies outside _dir, where Dispose would not reach it. The plain delete
            // also requires it to be empty, as NewFolder creates no socket file.
            Directory.Delete(deep);
        }
    }

    [Fact]
    public void A_start_sweeps_the_folders_of_processes_that_are_gone_and_nothing_else()
    {
        var root = RuntimeFiles.Root;
        Directory.CreateDirectory(root);
        using var ended = Process.Start("true")!;
        ended.WaitForExit();
        long ownStart = RuntimeFiles.StartTimeOf(Environment.ProcessId);
        string Folder(string name)
        {
            var path = Path.Combine(root, name);
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "mivra-stream-x.txt"), "left behind");
            return path;
        }
        // The process has been waited for, so its id no longer belongs to that run.
        var gone = Folder(ended.Id + "-12345");
        var idTakenOver = Folder(Environment.ProcessId + "-" + (ownStart + 1)); // the id is alive, but not that run
        var alive = Folder(Environment.ProcessId + "-" + ownStart);
        var foreign = Folder("notes");

        // The two counted are the ended process and the mismatched start time. "notes" does not
        // have the id-start form, so it stays although it holds the same kind of file.
        Assert.Equal(2, RuntimeFiles.Sweep());
        Assert.False(Directory.Exists(gone));
        Assert.False(Directory.Exists(idTakenOver));
        Assert.True(Directory.Exists(alive));
        Assert.True(Directory.Exists(foreign));
    }
}
