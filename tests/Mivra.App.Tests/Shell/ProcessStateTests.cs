using System.Reflection;
using Mivra.App.Catalogue;
using Mivra.App.Player;
using Mivra.App.Scenes;
using Mivra.App.Shell;
using Mivra.App.Views;
using Mivra.Engine;

namespace Mivra.App.Tests.Shell;

/// <summary>
/// What a test leaves behind in the process: after both scenes were built, used and shut down, the reset leaves no
/// component reachable from a static, no hook into the destroyed scenes and no replaced seam.
/// </summary>
public sealed class ProcessStateTests : AppTest
{
    [Fact]
    public void After_the_app_ran_and_shut_down_no_static_holds_a_component_a_hook_or_a_replaced_seam()
    {
        var refs = AppRoot.Build(new AppStartOptions());
        Engine.Run(2);
        refs.SceneManager.SwitchScene(SceneObjectManage.PlaySceneName);
        Engine.Run(3);
        refs.SceneManager.SwitchScene(SceneObjectManage.StartSceneName);
        Engine.Run(3);
        RoomInfoManage.RoomId = 96;
        HttpHelper.UnixNow = () => 1;
        Assert.NotNull(RoomItemUI.StartMiniPlay);
        Assert.NotNull(SceneRefs.Current);

        Engine.Shutdown();
        ProcessState.ResetForTests();

        // Every static of the app's own types: none is left holding an engine object, or a hook or event handler
        // bound to one.
        var left = new List<string>();
        foreach (var type in typeof(ProcessState).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var p in type.GetProperties(Statics).Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod != null && !p.PropertyType.IsByRefLike))
                if (HoldsEngineObject(p.GetValue(null))) left.Add($"{type.Name}.{p.Name}");
            foreach (var f in type.GetFields(Statics).Where(f => !f.IsLiteral && !f.FieldType.IsByRefLike && !f.Name.Contains("k__BackingField", StringComparison.Ordinal)))
                if (HoldsEngineObject(f.GetValue(null))) left.Add($"{type.Name}.{f.Name}");
        }
        Assert.Empty(left);

        Assert.Equal(0, RoomInfoManage.RoomId);
        Assert.Null(RoomItemUI.StartMiniPlay);
        Assert.Null(SceneRefs.Current);
        Assert.NotEqual(1, HttpHelper.UnixNow());
        Assert.Empty(MySeceneManage.Managers);
        Assert.Empty(ObjectsPool.Instance);
    }

    private static bool HoldsEngineObject(object? value) => value switch
    {
        Component or GameObject or SceneRefs => true,
        Delegate d => d.GetInvocationList().Any(h => h.Target is Component or GameObject),
        _ => false,
    };
}
