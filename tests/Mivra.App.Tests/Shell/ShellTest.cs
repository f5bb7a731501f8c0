using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>App test base with helpers for building scenes.</summary>
public abstract class ShellTest : AppTest
{
    /// <summary>A child object of <paramref name="parent"/>.</summary>
    protected static GameObject Child(GameObject parent, string name) => new(name, parent.transform);
}

/// <summary>Writes "name.OnActive" / "name.OnDeactive" to a shared journal, with whether its object was shown.</summary>
public sealed class LifeCycleProbe : Component, ILogicLifeCycle
{
    /// <summary>
    /// Settable, so several probes can write to one list and show the order of calls across
    /// objects.
    /// </summary>
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public bool ThrowOnActive { get; set; }
    public bool ThrowOnDeactive { get; set; }
    public List<bool> ShownWhenTold { get; } = new();

    public void OnActive()
    {
        Journal.Add(Label + ".OnActive");
        ShownWhenTold.Add(gameObject.activeInHierarchy);
        // Thrown after both entries are written, so a failing call is still on record.
        if (ThrowOnActive) throw new InvalidOperationException("probe failed on purpose");
    }

    public void OnDeactive()
    {
        Journal.Add(Label + ".OnDeactive");
        ShownWhenTold.Add(gameObject.activeInHierarchy);
        if (ThrowOnDeactive) throw new InvalidOperationException("probe failed on purpose");
    }
}
