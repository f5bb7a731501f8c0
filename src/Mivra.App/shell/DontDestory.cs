using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Keeps one object of its kind: a second one destroys itself when created. The desktop has a single engine scene,
/// so surviving scene loads needs nothing more.
/// </summary>
public sealed class DontDestory : Component
{
    public static DontDestory? instance { get; private set; }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
