using System.Diagnostics;

namespace Mivra.Engine;

/// <summary>
/// Process-wide facts and requests: the data folder, the frame rate the host should aim for, focus,
/// quitting and opening an address in the user's browser or file manager.
/// </summary>
public static class Application
{
    private static readonly object Gate = new();
    private static int _targetFrameRate = -1;
    private static bool _isFocused = true;
    private static bool _isQuitting;
    private static Func<string, bool> _urlLauncher = LaunchWithXdgOpen;

    /// <summary>Raised with the new state when the host reports that the window gained or lost focus.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised once by <see cref="Quit"/> after the preferences were saved; the host ends the frame loop.</summary>
    public static event Action? quitRequested;

    public static RuntimePlatform platform => RuntimePlatform.Linux;

    /// <summary>The data folder (see <see cref="DataFolder"/>).</summary>
    public static string persistentDataPath => DataFolder.Path;

    /// <summary>Frames per second the host aims for; -1 = as fast as it can.</summary>
    public static int targetFrameRate
    {
        get { lock (Gate) return _targetFrameRate; }
        set { lock (Gate) _targetFrameRate = value <= 0 ? -1 : value; }
    }

    /// <summary>Whether the window has the input focus. The host sets it; a change raises <see cref="focusChanged"/>.</summary>
    public static bool isFocused
    {
        get { lock (Gate) return _isFocused; }
        set
        {
            lock (Gate)
            {
                if (_isFocused == value) return;
                _isFocused = value;
            }
            focusChanged?.Invoke(value);
        }
    }

    public static bool isQuitting
    {
        get { lock (Gate) return _isQuitting; }
    }

    /// <summary>Saves the preferences, then asks the host to end the app. Later calls do nothing.</summary>
    public static void Quit()
    {
        lock (Gate)
        {
            if (_isQuitting) return;
            _isQuitting = true;
        }
        PreferenceStore.Current.Save();
        quitRequested?.Invoke();
    }

    /// <summary>
    /// Opens an http, https or file address with the desktop's handler ("xdg-open", given the address as
    /// its single argument, no shell). Anything else is refused and logged. Returns whether it was handed on.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!TryNormalizeOpenableUrl(url, out var address))
        {
            Log.Warning("refused to open an address that is not an absolute http, https or file address");
            return false;
        }
        Func<string, bool> launcher;
        lock (Gate) launcher = _urlLauncher;
        return launcher(address);
    }

    /// <summary>The address in the form handed to the launcher, when it is one the app may open.</summary>
    public static bool TryNormalizeOpenableUrl(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile) return false;
        if ((uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && string.IsNullOrEmpty(uri.Host)) return false;
        address = uri.AbsoluteUri; // escaped: no spaces or control characters reach the handler
        return true;
    }

    /// <summary>Replaces the program that opens addresses (tests record instead of starting a browser); null restores xdg-open.</summary>
    public static void SetUrlLauncher(Func<string, bool>? launcher)
    {
        lock (Gate) _urlLauncher = launcher ?? LaunchWithXdgOpen;
    }

    private static bool LaunchWithXdgOpen(string address)
    {
        var start = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return false;
            // Drain its output so a chatty handler can never block on a full pipe.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"cannot open an address: xdg-open could not be started ({e.Message}); install the xdg-utils package");
            return false;
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            _targetFrameRate = -1;
            _isFocused = true;
            _isQuitting = false;
            _urlLauncher = LaunchWithXdgOpen;
        }
        focusChanged = null;
        quitRequested = null;
    }
}
