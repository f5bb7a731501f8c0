using Microsoft.Xna.Framework.Graphics;

namespace Mivra.Desktop.Host;

/// <summary>Tells a missing or unusable display apart from other failures, so the user gets a hint instead of a trace.</summary>
public static class DisplayCheck
{
    /// <summary>Names a command that exists where this app runs from: the run script in a checkout, else the installed command.</summary>
    public static string Hint { get; } = HintFor(AppContext.BaseDirectory);

    /// <summary>The hint for an app whose files are in <paramref name="appFolder"/>: a checkout's build output has the run script above it.</summary>
    public static string HintFor(string appFolder)
    {
        string command = "mivra";
        for (var dir = new DirectoryInfo(appFolder); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "scripts", "run.sh")) && File.Exists(Path.Combine(dir.FullName, "Mivra.slnx")))
            {
                command = "bash scripts/run.sh";
                break;
            }
        }
        return $"Run it inside a desktop session, or under a virtual display: xvfb-run -a {command} (packages xvfb, xauth, libgl1-mesa-dri)";
    }

    public static bool HasDisplay(out string problem) => HasDisplay(Environment.GetEnvironmentVariable, out problem);

    public static bool HasDisplay(Func<string, string?> env, out string problem)
    {
        problem = "";
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return true;
        if (string.Equals(env("SDL_VIDEODRIVER"), "offscreen", StringComparison.OrdinalIgnoreCase)) return true;
        problem = $"No display: neither DISPLAY nor WAYLAND_DISPLAY is set. {Hint}.";
        return false;
    }

    /// <summary>Whether an exception means the window or its OpenGL context could not be made.</summary>
    public static bool IsWindowFailure(Exception e) =>
        e is NoSuitableGraphicsDeviceException or DllNotFoundException
        || e.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("OpenGL", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("display", StringComparison.OrdinalIgnoreCase)
        || (e.InnerException != null && IsWindowFailure(e.InnerException));
}
