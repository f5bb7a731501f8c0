using System.Text.Json;

namespace Mivra.Platform;

/// <summary>
/// The client settings that reach a running stand-in, as one JSON object a client can use as its
/// settings.json. The file holds the shared keys, so it is created owner-only before anything is written.
/// </summary>
public static class StandInSettingsFile
{
    /// <summary>Settings whose value is a shared secret (signing and login keys).</summary>
    public static bool IsSecret(string key) =>
        key.EndsWith("Key", StringComparison.Ordinal) || key.EndsWith("Token", StringComparison.Ordinal) || key.EndsWith("Auth", StringComparison.Ordinal);

    /// <summary>Writes <paramref name="settings"/> with a "Platform" entry, which tells the app not to start its own stand-in.</summary>
    public static void Write(string path, IReadOnlyDictionary<string, string> settings)
    {
        var values = new Dictionary<string, string>(settings, StringComparer.Ordinal);
        values.TryAdd("Platform", "stand-in");
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp-" + Environment.ProcessId;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(stream, values, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
