using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>Switches one component off when it starts (set-up that must run once, then rest).</summary>
public sealed class DisableComponent : Component
{
    public Component? Component { get; set; }

    protected override void Start()
    {
        if (Component.IsAlive()) Component!.enabled = false;
    }
}
