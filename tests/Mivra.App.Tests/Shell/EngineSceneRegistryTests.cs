/*
 * Checks that managers are keyed by scene name, that a second one for the same name is destroyed,
 * and that scene events reach the rest. Manager builds one; the test then raises scene events and
 * reads log and active flags.
 */
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

public sealed class EngineSceneRegistryTests : ShellTest
{
    private static MySeceneManage Manager(string scene)
    {
        var go = new GameObject("SceneManager-" + scene);
        go.SetActive(false);
        var m = go.AddComponent<MySeceneManage>();
        // Set while the object is inactive, so the name is in place before activation.
        m.CurrentSeceneName = scene;
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void One_manager_per_scene_and_the_active_scene_change_swaps_them()
    {
        var main = Manager("Main");
        var duplicate = Manager("Main");
        Assert.True(duplicate.gameObject.IsDestroyed);
        var other = Manager("Other");

        EngineSceneEvents.SetActiveScene("Other");
        Assert.True(other.gameObject.activeSelf);
        Assert.False(main.gameObject.activeSelf);
        Assert.Equal(2, LogLinesWith("changedMain Other").Count); // every registered manager hears it

        EngineSceneEvents.RaiseLoaded("Main", "Single");
        // Still two: main, inactive since the switch, hears the load too.
        Assert.Equal(2, LogLinesWith("loadedMain Single").Count);
        Assert.False(other.gameObject.activeSelf); // a load puts each manager's object to rest
        Assert.Equal("Main", EngineSceneEvents.ActiveSceneName);
        Assert.Same(main, MySeceneManage.Managers["Main"]);
    }
}
