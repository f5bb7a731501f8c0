using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Player;

/// <summary>
/// The watching scene as a small window above other programs: the window becomes the picture-in-picture one (the
/// host's chrome shapes it) and the scene shows only the picture and its danmaku. Everything else the scene holds
/// that draws (the controls with the send bar, the panels, the notices) is hidden while it lasts and given back as it
/// was on leaving; objects that only run logic (the senders, the player) go on. One small "⤢" button shows while the
/// pointer is over the window and goes back to the full window, as a double click on the picture does. Leaving the
/// room leaves the picture-in-picture window too. The in-window mini picture is another thing and stays as it is.
/// </summary>
public sealed class PictureInPicture : Component
{
    public const string BackGlyph = "⤢";

    public static PictureInPicture? Instance { get; private set; }

    /// <summary>Whether the picture-in-picture window is on now.</summary>
    public static bool IsActive => Instance is { Active: true } p && p.IsAlive();

    public bool Active { get; private set; }

    /// <summary>The scene's parts that stay: the picture, the danmaku and the back button.</summary>
    public List<GameObject> Kept { get; } = new();

    /// <summary>The "⤢" button: back to the full window.</summary>
    public Button? BackButton { get; set; }

    public SceneObjectManage? Scenes { get; set; }

    // What this hid on entering (or while it lasted), shown again on leaving.
    private readonly List<GameObject> _hidden = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// The current room in the picture-in-picture window: the watching scene opens first when the browsing one is
    /// shown (a room card's menu); nothing happens without a current room.
    /// </summary>
    public void Enter()
    {
        if (Active) return;
        var scenes = Scenes ?? SceneObjectManage.Instance;
        if (scenes == null) return;
        if (!scenes.IsActive(SceneObjectManage.PlaySceneName))
        {
            if (RoomInfoManage.RoomId <= 0) return;
            scenes.SwitchScene(SceneObjectManage.PlaySceneName);
        }
        Active = true;
        while (OpenPanels.CloseNewest()) { } // a panel left open would come back over the small picture
        HideOthers();
        try { WindowChrome.Current.SetPictureInPicture(true); }
        catch (Exception e) { Log.Exception("entering picture-in-picture", e); }
        Log.Info($"picture-in-picture for room {RoomInfoManage.RoomId}");
    }

    /// <summary>Back to the full window, the scene as it was.</summary>
    public void Leave()
    {
        if (!Active) return;
        Active = false;
        BackButton?.gameObject.SetActive(false);
        foreach (var go in _hidden)
            if (go.IsAlive()) go.SetActive(true);
        _hidden.Clear();
        try { WindowChrome.Current.SetPictureInPicture(false); }
        catch (Exception e) { Log.Exception("leaving picture-in-picture", e); }
        Log.Info("picture-in-picture left");
    }

    /// <summary>
    /// The full-screen key in the small window goes back to the full window (the one it replaced) rather than
    /// covering the display from there; true when it did.
    /// </summary>
    public static bool LeaveIfActive()
    {
        if (!IsActive) return false;
        Instance!.Leave();
        return true;
    }

    /// <summary>The back button's press: the end of a drag that started on it moves the window, nothing else.</summary>
    public void BackPressed()
    {
        if (!WindowChrome.Current.WindowDragged) Leave();
    }

    protected override void Update()
    {
        if (!Active) return;
        // Something that showed itself meanwhile (a notice, a panel a key opened) goes too, until the window is left.
        HideOthers();
        if (BackButton != null)
        {
            bool hover = WindowChrome.Current.PointerInWindow;
            if (BackButton.gameObject.activeSelf != hover) BackButton.gameObject.SetActive(hover);
        }
    }

    /// <summary>Leaving the watching scene (its back button, a second start's room) ends the small window.</summary>
    protected override void OnDisable() => Leave();

    private void HideOthers()
    {
        var root = gameObject.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i).gameObject;
            if (!child.activeSelf || Kept.Contains(child) || (BackButton != null && child == BackButton.gameObject)) continue;
            if (child.GetComponentInChildren<Graphic>(includeInactive: true) == null) continue; // logic only: it runs on
            // A notice would wait out its time hidden and come back stale with the full window: it goes now (the
            // notices that come while small are shown as toasts).
            child.GetComponent<TipsManage>()?.OnDeactive();
            child.SetActive(false);
            _hidden.Add(child);
        }
    }
}
