using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// The root of one logic scene ("StartScene" or "PlayScene"): the root object's subtree is the scene's UI, and
/// <see cref="NeedManageObjects"/> lists, in notification order, the objects whose lifecycle components are told
/// when the scene becomes active or inactive.
/// </summary>
public sealed class LogicScene : Component
{
    /// <summary>Objects whose own <see cref="ILogicLifeCycle"/> components are notified, in this order.</summary>
    public List<GameObject> NeedManageObjects { get; } = new();

    /// <summary>Objects told last, in this order (the watching scene's status bar and frame rate); set by the assembly.</summary>
    public IReadOnlyList<GameObject> Tail { get; set; } = [];

    /// <summary>Lists <paramref name="obj"/> to be told, before the <see cref="Tail"/>; listed once however often added.</summary>
    public void AddLifeCycle(GameObject obj)
    {
        if (NeedManageObjects.Contains(obj)) return;
        int tail = NeedManageObjects.FindIndex(o => Tail.Contains(o));
        if (tail < 0) NeedManageObjects.Add(obj);
        else NeedManageObjects.Insert(tail, obj);
    }

    /// <summary>Lists <paramref name="obj"/> to be told just before <paramref name="before"/> (as <see cref="AddLifeCycle"/> when that is not listed).</summary>
    public void AddLifeCycleBefore(GameObject obj, GameObject before)
    {
        if (NeedManageObjects.Contains(obj)) return;
        int at = NeedManageObjects.IndexOf(before);
        if (at >= 0) NeedManageObjects.Insert(at, obj);
        else AddLifeCycle(obj);
    }

    /// <summary>The scene's name is the name of its root object.</summary>
    public string SceneName => gameObject.name;

    /// <summary>
    /// Shows or hides the scene and tells its lifecycle components. The root is shown before the components hear
    /// of it (so they find their subtree running) and hidden only after they were told. A component that throws is
    /// logged with its name and skipped: the others are still told and the scene is still shown or hidden, so one
    /// faulty component cannot leave a watching scene running with its reader and senders open behind the browsing one.
    /// </summary>
    public void Active(bool active)
    {
        // A scene that wants another orientation asks for it in its FPSManage, which is notified below.
        if (Screen.orientation == ScreenOrientation.AutoRotation) Screen.orientation = ScreenOrientation.Portrait;

        if (active) gameObject.SetActive(true);

        var objects = NeedManageObjects.ToArray(); // a handler may edit the list
        foreach (var obj in objects)
        {
            if (!obj.IsAlive()) continue;
            foreach (var lifeCycle in obj.GetComponents<ILogicLifeCycle>())
            {
                try
                {
                    if (active) lifeCycle.OnActive();
                    else lifeCycle.OnDeactive();
                }
                catch (Exception e)
                {
                    Log.Exception(
                        $"{SceneName}: {lifeCycle.GetType().Name} on '{obj.name}' failed in {(active ? "OnActive" : "OnDeactive")}", e);
                }
            }
        }

        if (!active) gameObject.SetActive(false);
    }
}
