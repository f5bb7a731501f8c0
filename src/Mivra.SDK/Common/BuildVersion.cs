using System.Reflection;

namespace Mivra.Common;

/// <summary>The version the commands print: Version in Directory.Build.props, one value for the app, danmu and the packages.</summary>
public static class BuildVersion
{
    /// <summary>The assembly's informational version without the "+revision" the build may append.</summary>
    public static string Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "unknown";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
