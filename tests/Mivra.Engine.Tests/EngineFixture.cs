using Mivra.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Mivra.Engine.Tests;

/// <summary>A fresh engine per test; the engine is process-wide state, so engine tests run one at a time.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly Engine Engine = new();
    protected readonly List<string> Failures = new();

    protected EngineTest()
    {
        Engine.Failed += (where, e) => Failures.Add($"{where}: {e.Message}");
    }

    public virtual void Dispose() => Engine.Shutdown();
}
