using System.Diagnostics;
using System.Globalization;
using Mivra.Common;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>
/// Reads a text aloud with the system's espeak-ng, in a Chinese voice, one process per reading. The process runs
/// under a small shell guard in a process group of its own: the guard waits for it and, when the app's end of the
/// guard's input closes (the app exits however it ends, or the reading is stopped), kills the whole group, so no
/// speaking process outlives the app. The text goes through a file, never through a shell or the command line.
/// </summary>
public sealed class EspeakSpeech
{
    public const string Program = "espeak-ng";
    public const string VoiceSetting = "SpeechVoice";
    public static string PackageHint => "请安装" + HostPrograms.Espeak.InstallHint();

    // setsid: espeak-ng leads a new group ($! is its id and the group's). The watcher reads the app's pipe through
    // fd 3 (a background list's own stdin is /dev/null) and kills the group when the pipe closes; when espeak-ng
    // ends first the guard ends with its status. "kill -SIG -PGID", not "kill -- -PGID": dash (Debian's sh) takes
    // no "--" and would kill nothing.
    internal const string GuardScript =
        "exec 3<&0\n" +
        "setsid \"$@\" </dev/null >/dev/null 3<&- & pid=$!\n" +
        "( cat <&3 >/dev/null; kill -TERM \"-$pid\" 2>/dev/null; sleep 1; kill -KILL \"-$pid\" 2>/dev/null ) &\n" +
        "exec 3<&-\n" +
        "wait \"$pid\"\n";

    static EspeakSpeech() => AppSettings.AddDefault(VoiceSetting, "cmn");

    /// <summary>Amplitude 0 to 200 (espeak-ng's scale; 100 is its normal loudness).</summary>
    public int Amplitude { get; set; } = 100;

    /// <summary>When set, readings are written to this WAV file instead of the sound output (tests, recordings).</summary>
    public string? WavFile { get; set; }

    /// <summary>The program's full path, or null with <paramref name="problem"/> naming the package to install.</summary>
    public static string? Find(out string? problem)
    {
        problem = null;
        if (HostPrograms.Espeak.Find() is { } found) return found;
        problem = "没有找到朗读程序 espeak-ng，" + PackageHint;
        return null;
    }

    /// <summary>The process id of the guard of the reading in progress, or null (tests read it).</summary>
    public int? GuardProcessId { get; private set; }

    /// <summary>Reads <paramref name="text"/>; ends when the reading ends. Null when it went well, else what went wrong.</summary>
    public async Task<string?> SpeakAsync(string text, CancellationToken ct)
    {
        var program = Find(out var problem);
        if (program is null) return problem;
        string? file = null;
        try
        {
            file = RuntimeFiles.WriteNewFile("mivra-speech-", ".txt", text); // owner-only: it holds what is read
            var info = new ProcessStartInfo("/bin/sh")
            {
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(GuardScript);
            info.ArgumentList.Add("mivra-speech-guard");
            info.ArgumentList.Add(program);
            info.ArgumentList.Add("-v");
            info.ArgumentList.Add(AppSettings.Get(VoiceSetting));
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add(Math.Clamp(Amplitude, 0, 200).ToString(CultureInfo.InvariantCulture));
            if (WavFile is { Length: > 0 } wav)
            {
                info.ArgumentList.Add("-w");
                info.ArgumentList.Add(wav);
            }
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add(file);

            using var guard = Process.Start(info);
            if (guard is null) return "朗读程序无法启动";
            GuardProcessId = guard.Id;
            var errors = guard.StandardError.ReadToEndAsync(CancellationToken.None);
            _ = guard.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
            try
            {
                await guard.WaitForExitAsync(ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Stopped: closing the guard's input ends the reading's whole group.
                guard.StandardInput.Close();
                await guard.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
                return null;
            }
            finally
            {
                GuardProcessId = null;
                try { guard.StandardInput.Close(); } catch (IOException) { }
            }
            if (guard.ExitCode == 0) return null;
            string detail = (await errors.ConfigureAwait(false)).Trim();
            return $"朗读失败（espeak-ng 退出码 {guard.ExitCode.ToString(CultureInfo.InvariantCulture)}{(detail.Length > 0 ? "：" + detail : "")}）";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return "朗读程序无法启动：" + e.Message;
        }
        finally
        {
            try { if (file != null) File.Delete(file); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
