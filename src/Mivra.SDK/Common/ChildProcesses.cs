using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mivra.Common;

/// <summary>
/// Starts helper programs (ffmpeg) so that none outlives this process: each child is started through
/// <c>setpriv --pdeathsig KILL</c>, so the kernel kills it when its parent dies, even by SIGKILL; children still
/// running at a normal exit or on SIGTERM are killed too.
/// </summary>
/// <remarks>
/// The death signal fires when the thread that forked the child ends, not the process. Pool threads come and go,
/// so every child is forked from one launcher thread that lives as long as the process.
/// </remarks>
public static class ChildProcesses
{
    private static readonly BlockingCollection<Action> Requests = new();
    private static readonly ConcurrentDictionary<int, Process> Live = new();
    private static readonly Lazy<string?> Setpriv = new(() => FindProgram("setpriv"));
    private static readonly object StartGate = new();
    private static bool _started;
    private static PosixSignalRegistration? _sigterm;

    /// <summary>Children started here and not yet seen to exit.</summary>
    public static int LiveCount
    {
        get
        {
            foreach (var (pid, p) in Live)
                if (HasExited(p)) Live.TryRemove(pid, out _);
            return Live.Count;
        }
    }

    /// <summary>Whether children are tied to this process by a death signal (setpriv from util-linux is present).</summary>
    public static bool DieWithParent => Setpriv.Value != null;

    /// <summary>The full path of <paramref name="program"/> on PATH (or the path itself when it names a file), else null.</summary>
    public static string? FindProgram(string program)
    {
        ArgumentException.ThrowIfNullOrEmpty(program);
        if (program.Contains('/') || program.Contains('\\')) return File.Exists(program) ? Path.GetFullPath(program) : null;
        return HostPrograms.FindOnPath(program, HostPrograms.Current, Environment.GetEnvironmentVariable, HostPrograms.IsProgram);
    }

    /// <summary>
    /// Starts <paramref name="program"/> (a full path) with <paramref name="arguments"/> passed as they are (no
    /// shell). Standard input, output and error are redirected; standard input is closed at once unless
    /// <paramref name="keepInput"/>. Throws what <see cref="Process.Start()"/> throws.
    /// </summary>
    public static Process Start(string program, IEnumerable<string> arguments, bool keepInput = false)
    {
        ArgumentNullException.ThrowIfNull(program);
        ArgumentNullException.ThrowIfNull(arguments);
        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (Setpriv.Value is { } setpriv)
        {
            info.FileName = setpriv;
            foreach (var a in new[] { "--pdeathsig", "KILL", "--", program }) info.ArgumentList.Add(a);
        }
        else info.FileName = program;
        foreach (var a in arguments) info.ArgumentList.Add(a);

        EnsureLauncher();
        var done = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        Requests.Add(() =>
        {
            try
            {
                var p = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
                Live[p.Id] = p;
                done.SetResult(p);
            }
            catch (Exception e) { done.SetException(e); }
        });
        var process = done.Task.GetAwaiter().GetResult();
        if (!keepInput)
        {
            try { process.StandardInput.Close(); } catch (IOException) { }
        }
        return process;
    }

    /// <summary>Kills <paramref name="process"/> and its children if it still runs; never throws.</summary>
    public static void Kill(Process? process)
    {
        if (process == null) return;
        try
        {
            if (!HasExited(process)) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
        try { Live.TryRemove(process.Id, out _); } catch (InvalidOperationException) { }
    }

    /// <summary>Kills every child still running (at exit and on SIGTERM).</summary>
    public static void KillAll()
    {
        foreach (var (pid, p) in Live)
        {
            Kill(p);
            Live.TryRemove(pid, out _);
        }
    }

    private static bool HasExited(Process p)
    {
        try { return p.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    private static void EnsureLauncher()
    {
        lock (StartGate)
        {
            if (_started) return;
            _started = true;
            var thread = new Thread(() =>
            {
                foreach (var request in Requests.GetConsumingEnumerable()) request();
            })
            { IsBackground = true, Name = "child-process launcher" };
            thread.Start();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
            // SIGTERM: kill the children, then let the runtime's own handling end the process as usual.
            _sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => KillAll());
        }
    }
}
