using BenchmarkDotNet.Attributes;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.Bench.App;

/// <summary>
/// Main-thread work of a scene switch on the assembled scenes: "StartScene" to "PlayScene" and back, each followed
/// by the frame that runs the woken components, with the components that exist today.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class SceneSwitchBench
{
    private Mivra.Engine.Engine _engine = null!;
    private SceneRefs _refs = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineServices.ResetForTests();
        Log.ConsoleEnabled = false;
        _engine = new Mivra.Engine.Engine();
        _refs = AppRoot.Build(new AppStartOptions());
        _engine.Run(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Shutdown();
        EngineServices.ResetForTests();
    }

    [Benchmark]
    public bool WatchAndBack()
    {
        var manager = _refs.SceneManager;
        manager.SwitchScene(SceneObjectManage.PlaySceneName);
        _engine.Frame(1f / 60);
        manager.SwitchScene(SceneObjectManage.StartSceneName);
        _engine.Frame(1f / 60);
        return manager.IsActive(SceneObjectManage.StartSceneName);
    }
}
