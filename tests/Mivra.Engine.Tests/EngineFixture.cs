using Mivra.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Mivra.Engine.Tests;

/// <summary>
/// A fresh engine per test with the process-wide services (screen, application, preferences, canvases) as a fresh
/// process has them, before the test and after it; the engine is process-wide state, so engine tests run one at a time.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly Engine Engine;
    protected readonly List<string> Failures = new();

    protected EngineTest()
    {
        EngineServices.ResetForTests();
        Engine = new Engine();
        Engine.Failed += (where, e) => Failures.Add($"{where}: {e.Message}");
    }

    public virtual void Dispose()
    {
        Engine.Shutdown();
        EngineServices.ResetForTests();
    }
}
