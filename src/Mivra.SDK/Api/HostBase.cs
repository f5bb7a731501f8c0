namespace Mivra.Api;

/// <summary>Turns a host setting into the base address that paths are appended to.</summary>
public static class HostBase
{
    /// <summary>
    /// A bare host name ("open.example.com") gets <paramref name="scheme"/>; a value that already
    /// names its scheme ("http://127.0.0.1:5000/openapi") is used as it is, so a local stand-in can
    /// serve over http what the platform serves over https. A trailing "/" is dropped.
    /// </summary>
    public static string Resolve(string host, string scheme)
    {
        ArgumentNullException.ThrowIfNull(host);
        var value = host.Trim().TrimEnd('/');
        if (value.Length == 0) throw new ArgumentException("the host setting is empty", nameof(host));
        return value.Contains("://", StringComparison.Ordinal) ? value : scheme + "://" + value;
    }
}
