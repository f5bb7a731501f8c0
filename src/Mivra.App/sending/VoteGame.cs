using System.Text.RegularExpressions;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>
/// Opens an application's store page. The phone opened "market://details?id=…", which a desktop cannot open;
/// here the same page opens in the browser through the desktop's opener.
/// </summary>
public sealed partial class VoteGame : Component
{
    public const string StorePageAddress = "https://play.google.com/store/apps/details?id=";

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z0-9_]+)+$", RegexOptions.CultureInvariant, 200)]
    private static partial Regex PackageName();

    /// <summary>Opens the store page of <paramref name="package"/>; a name that is not a package name opens nothing.</summary>
    public bool OpenStore(string package)
    {
        if (string.IsNullOrEmpty(package) || !PackageName().IsMatch(package))
        {
            Log.Warning("not an application package name; the store page is not opened");
            return false;
        }
        return Application.OpenURL(StorePageAddress + package);
    }
}
