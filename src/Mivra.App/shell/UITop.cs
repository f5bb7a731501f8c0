using Mivra.Engine;

namespace Mivra.App.Shell;

/// <summary>
/// A modal layer that hides what lies under it while shown and gives it back exactly as it was. What "under" means:
/// in sibling mode the siblings drawn beneath it (lower sibling index); otherwise the <see cref="UnderUI"/> list when
/// it is not empty; otherwise every sibling except itself.
/// </summary>
public sealed class UITop : Component
{
    // Object -> its active state before the layer hid it. An object is remembered once per showing, so hiding twice
    // in a row never overwrites a visible object's state with the hidden one.
    private readonly List<(GameObject Obj, bool WasActive)> _remembered = new();

    public bool HideUnderUIByStart { get; set; }
    public bool SiblingIndexMode { get; set; } = true;
    public List<GameObject> UnderUI { get; } = new();

    /// <summary>Whether the layer currently holds hidden objects.</summary>
    public bool IsHidingUnderUI => _remembered.Count > 0;

    protected override void Start()
    {
        if (HideUnderUIByStart) HideUnderUI();
    }

    /// <summary>Shows the layer, then remembers and hides the objects under it.</summary>
    public void HideUnderUI()
    {
        gameObject.SetActive(true);
        foreach (var obj in Targets())
        {
            if (!_remembered.Exists(r => r.Obj == obj)) _remembered.Add((obj, obj.activeSelf));
            obj.SetActive(false);
        }
    }

    /// <summary>In sibling mode hides the layer itself; then gives every remembered object its state back.</summary>
    public void ReShowUnderUI()
    {
        if (SiblingIndexMode) gameObject.SetActive(false);
        var remembered = _remembered.ToArray();
        _remembered.Clear();
        foreach (var (obj, wasActive) in remembered)
            if (obj.IsAlive()) obj.SetActive(wasActive);
    }

    private List<GameObject> Targets()
    {
        var list = new List<GameObject>();
        var parent = transform.parent;
        if (SiblingIndexMode)
        {
            if (parent == null) return list;
            int own = transform.GetSiblingIndex();
            for (int i = 0; i < own; i++) list.Add(parent.GetChild(i).gameObject);
        }
        else if (UnderUI.Count > 0)
        {
            foreach (var obj in UnderUI)
                if (obj.IsAlive() && obj != gameObject) list.Add(obj);
        }
        else if (parent != null)
        {
            foreach (var child in parent.Children)
                if (child.gameObject != gameObject) list.Add(child.gameObject);
        }
        return list;
    }
}
