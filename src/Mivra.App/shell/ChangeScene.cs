using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>A button's scene switch: "Play" switches to "PlayScene".</summary>
public sealed class ChangeScene : Component
{
    public const string SceneSuffix = "Scene";

    /// <summary>Called before the switch, when set.</summary>
    public Action? BeforeChange { get; set; }

    /// <summary>A top overlay shown over the UI while the switch runs, when set.</summary>
    public GameObject? LoadingSceneMask { get; set; }

    public void ChangeSceneByName(string shortName)
    {
        BeforeChange?.Invoke();
        if (LoadingSceneMask.IsAlive())
        {
            LoadingSceneMask!.SetActive(true);
            LoadingSceneMask.GetComponent<UITop>()?.HideUnderUI();
        }
        var manager = SceneObjectManage.Instance;
        if (!manager.IsAlive())
        {
            Log.Warning($"scene change to '{shortName}{SceneSuffix}' asked before the scenes exist");
            return;
        }
        manager!.SwitchScene(shortName + SceneSuffix);
    }
}
