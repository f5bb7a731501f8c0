/*
 * Checks the text file behind a reading while it exists: a reading is stalled on a FIFO, its file
 * is found and examined, then the sound is drained and the file must be gone.
 */
using Mivra.App.Sending;
using Mivra.Common;

namespace Mivra.App.Tests.Sending;

public sealed class SpeechTextFileTests : OverlayTest
{
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task The_text_being_read_aloud_is_an_owner_only_file_in_this_processs_runtime_folder()
    {
        // Set before the reading starts, so that ProcessFolder lies under the test's data folder;
        // it is static and therefore cleared in the finally block.
        RuntimeFiles.DataFolder = () => DataDir;
        try
        {
            // espeak-ng writes its sound into a pipe nobody reads yet, so the reading holds still with its text file open.
            var wav = Path.Combine(DataDir, "held.wav");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [wav])) mkfifo.WaitForExit();
            var speech = new EspeakSpeech { WavFile = wav };
            var reading = speech.SpeakAsync("这一句只给自己看", CancellationToken.None);
            string? file = null;
            Assert.True(SpinWait.SpinUntil(() => (file = Directory.EnumerateFiles(RuntimeFiles.ProcessFolder, "mivra-speech-*").FirstOrDefault()) != null, 10_000),
                "no text file in the runtime folder");
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file!));
            Assert.Equal("这一句只给自己看", File.ReadAllText(file!));
            Assert.Empty(Directory.EnumerateFiles(Path.GetTempPath(), "mivra-speech-*"));

            // Opening the read end releases the blocked writer, and CopyTo returns once the writer
            // closes. The null result then stands for a reading without an error.
            using (var sound = File.OpenRead(wav)) sound.CopyTo(Stream.Null); // let it finish
            Assert.Null(await reading.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.False(File.Exists(file));
        }
        finally
        {
            RuntimeFiles.DataFolder = null;
        }
    }
}
