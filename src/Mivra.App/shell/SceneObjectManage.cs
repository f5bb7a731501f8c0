using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Switches between the logic scenes. <see cref="LogicScenes"/> is fixed when the scene is assembled; element 0
/// ("StartScene") is recorded as active without notifying anyone, so the first notifications happen at the first
/// switch.
/// </summary>
public sealed class SceneObjectManage : Component
{
    public const string StartSceneName = "StartScene";
    public const string PlaySceneName = "PlayScene";

    public static SceneObjectManage? Instance { get; private set; }

    private LogicScene[] _logicScenes = [];

    /// <summary>The logic scenes in notification order; setting them records element 0 as the active one.</summary>
    public LogicScene[] LogicScenes
    {
        get => _logicScenes;
        set
        {
            _logicScenes = value ?? [];
            ActiveScene = _logicScenes.Length > 0 ? _logicScenes[0] : null;
        }
    }

    /// <summary>The logic scene last switched to.</summary>
    public LogicScene? ActiveScene { get; private set; }

    /// <summary>Asked for an interstitial after each switch to "StartScene" (none when unset).</summary>
    public IInterstitialAd? Interstitial { get; set; }

    /// <summary>Raised after a switch completed, with the requested name.</summary>
    public event Action<string>? Switched;

    protected override void Awake()
    {
        Instance = this;
        if (ActiveScene == null && _logicScenes.Length > 0) ActiveScene = _logicScenes[0];
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Activates the logic scene named <paramref name="sceneName"/> (ordinal comparison) and deactivates every
    /// other one, in array order: entering "PlayScene" tells the browsing scene's components first, returning to
    /// "StartScene" tells them before the watching scene's. Every other scene is deactivated also when it was
    /// inactive already, and the target is activated also when it was active. An unknown name deactivates every
    /// scene and leaves <see cref="ActiveScene"/> as it was. A lifecycle component that throws is logged and skipped
    /// by its scene; the switch always completes.
    /// </summary>
    public void SwitchScene(string sceneName)
    {
        foreach (var scene in _logicScenes.ToArray())
        {
            if (!scene.IsAlive()) continue;
            bool isTarget = string.Equals(scene.SceneName, sceneName, StringComparison.Ordinal);
            scene.Active(isTarget);
            if (isTarget) ActiveScene = scene;
        }

        if (string.Equals(sceneName, StartSceneName, StringComparison.Ordinal) && Interstitial != null)
        {
            // Navigation never depends on the ad component behaving.
            try { Interstitial.ShowAd(); }
            catch (Exception e) { Log.Exception("interstitial request failed", e); }
        }

        Switched?.Invoke(sceneName);
    }

    /// <summary>Whether the active logic scene is the one named <paramref name="sceneName"/>.</summary>
    public bool IsActive(string sceneName) =>
        ActiveScene.IsAlive() && string.Equals(ActiveScene!.SceneName, sceneName, StringComparison.Ordinal);
}
