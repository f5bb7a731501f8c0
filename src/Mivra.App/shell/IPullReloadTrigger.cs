namespace Mivra.App.Shell;

/// <summary>
/// A pull-to-refresh trigger that started a reload. <see cref="Reset"/> makes its hint fully visible again and lets
/// it listen to its list again.
/// </summary>
public interface IPullReloadTrigger
{
    void Reset();
}
