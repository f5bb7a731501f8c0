using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>A page that can fetch its content again and tells when the fresh data are in.</summary>
public abstract class IReloadable : Component
{
    /// <summary>Cleared when a reload starts, set when its data are in.</summary>
    public bool ReloadCompleted { get; set; }

    public abstract void Reload();
}
