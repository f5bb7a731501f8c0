/*
 * Checks the text file that a LiveStream writes for its picture: the folder, the owner-only
 * rights, the content, and its removal when the stream is disposed.
 */
using Mivra.Common;
using Mivra.Platform.Streams;

namespace Mivra.Platform.Tests.Streams;

public sealed class LiveStreamTextFileTests
{
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_text_a_stream_draws_is_an_owner_only_file_in_this_processs_runtime_folder_and_goes_with_the_stream()
    {
        string file;
        using (var stream = new LiveStream("5/source", 5, "百分号 100% 的房间", StreamQuality.Source, portrait: false, "ffmpeg"))
        {
            file = stream.TextFile;
            Assert.Equal(RuntimeFiles.ProcessFolder, Path.GetDirectoryName(file));
            Assert.StartsWith("mivra-stream-", Path.GetFileName(file), StringComparison.Ordinal);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // The room title's % is escaped so that it is drawn as it stands, while %{localtime}
            // stays bare for ffmpeg to expand into the clock.
            Assert.Equal("房间 5\n百分号 100\\% 的房间\n%{localtime}", File.ReadAllText(file));
        }
        Assert.False(File.Exists(file));
    }
}
