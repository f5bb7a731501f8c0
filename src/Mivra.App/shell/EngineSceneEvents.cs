using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// Engine-scene notifications for builds that load several engine scenes. The desktop runs one engine scene
/// ("Main"), so these fire at most once at start; the registry that listens to them stays small.
/// </summary>
public static class EngineSceneEvents
{
    public static string ActiveSceneName { get; private set; } = "Main";

    /// <summary>(scene name, load mode)</summary>
    public static event Action<string, string>? sceneLoaded;

    /// <summary>(before, after)</summary>
    public static event Action<string, string>? activeSceneChanged;

    public static void RaiseLoaded(string sceneName, string loadMode) => sceneLoaded?.Invoke(sceneName, loadMode);

    public static void SetActiveScene(string sceneName)
    {
        var before = ActiveSceneName;
        if (before == sceneName) return;
        ActiveSceneName = sceneName;
        activeSceneChanged?.Invoke(before, sceneName);
    }

    internal static void ResetForTests()
    {
        ActiveSceneName = "Main";
        sceneLoaded = null;
        activeSceneChanged = null;
    }
}

/// <summary>Registry of engine-scene managers by scene name; one per scene.</summary>
public sealed class MySeceneManage : Component
{
    public static readonly Dictionary<string, MySeceneManage> Managers = new(StringComparer.Ordinal);

    private bool _registered;

    /// <summary>The engine scene this manager belongs to (set before the object is activated).</summary>
    public string CurrentSeceneName { get; set; } = "Main";

    protected override void Awake()
    {
        if (Managers.ContainsKey(CurrentSeceneName))
        {
            Destroy(gameObject);
            return;
        }
        EngineSceneEvents.sceneLoaded += OnSceneLoaded;
        EngineSceneEvents.activeSceneChanged += OnActiveSceneChanged;
        Managers[CurrentSeceneName] = this;
        _registered = true;
    }

    protected override void OnDestroy()
    {
        if (!_registered) return;
        EngineSceneEvents.sceneLoaded -= OnSceneLoaded;
        EngineSceneEvents.activeSceneChanged -= OnActiveSceneChanged;
        if (Managers.TryGetValue(CurrentSeceneName, out var m) && m == this) Managers.Remove(CurrentSeceneName);
    }

    private void OnSceneLoaded(string sceneName, string loadMode)
    {
        Log.Info("loaded" + sceneName + " " + loadMode);
        EngineSceneEvents.SetActiveScene(sceneName);
        gameObject.SetActive(false);
    }

    private void OnActiveSceneChanged(string before, string after)
    {
        Log.Info("changed" + before + " " + after);
        if (Managers.TryGetValue(after, out var next) && next.IsAlive()) next.gameObject.SetActive(true);
        if (Managers.TryGetValue(before, out var previous) && previous.IsAlive()) previous.gameObject.SetActive(false);
    }
}
