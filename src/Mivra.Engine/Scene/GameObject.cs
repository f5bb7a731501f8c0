/*
 * Ties a list of components and one RectTransform into a scene node, and hands changes of its
 * active state to the engine, which runs the lifecycle callbacks. An engine must exist before an
 * object is constructed; the object keeps that engine and starts as a root unless a parent is
 * given. Adding a component or switching the active flag leads into the engine, while the lookups
 * read the component list and walk the transform tree. The engine sets the destroy flags, and
 * lookups skip destroyed components.
 */
namespace Mivra.Engine;

/// <summary>
/// A node of the scene: a name, a tag, an active flag and a list of components. Every object carries a
/// <see cref="RectTransform"/>, which also holds its ordered children.
/// </summary>
public sealed class GameObject
{
    private bool _activeSelf = true;
    internal readonly List<Component> components = new(4);
    internal bool destroyed;
    /// <summary>
    /// Makes a repeated Engine.Destroy a no-op. During a frame the object stays alive and active
    /// until EndFrame flushes the queue.
    /// </summary>
    internal bool destroyQueued;
    internal readonly Engine engine;

    public GameObject(string name = "GameObject", RectTransform? parent = null)
    {
        engine = Engine.Current ?? throw new InvalidOperationException("No engine has been created.");
        this.name = name;
        transform = new RectTransform { gameObject = this };
        components.Add(transform);
        // Engine activation passes over RectTransform, so its Awake is marked as done by hand.
        transform.awoken = true;
        // Registered as a root first because SetParent takes a parentless object out of the root
        // list.
        engine.AddRoot(this);
        if (parent != null) transform.SetParent(parent, false);
    }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public RectTransform transform { get; }
    public int layer { get; set; }
    public bool activeSelf => _activeSelf;
    public bool IsDestroyed => destroyed;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || destroyed) return;
        // Under an inactive parent only the flag changes and no callback runs; when the parent
        // becomes active, propagation descends into children whose own flag is set.
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        _activeSelf = value;
        if (parentActive) engine.PropagateActivation(this, value);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException(type.Name));
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Owner and list entry are set before activation, so Awake can already use gameObject and find
    /// the component. On an inactive object, Awake waits for activation.
    /// </summary>
    private void AttachComponent(Component c)
    {
        if (c is RectTransform) throw new InvalidOperationException("An object has exactly one RectTransform.");
        c.gameObject = this;
        components.Add(c);
        if (activeInHierarchy) engine.Activate(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class =>
        components.Where(c => !c.destroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tested again at each level of the recursion, so an inactive child hides its whole
        // subtree. The search is depth-first, own components before children.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object itself and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds a descendant by name or by a "a/b/c" path of names.</summary>
    public GameObject? Find(string path) => transform.Find(path)?.gameObject;

    public override string ToString() => name;
}

/// <summary>Null-or-destroyed checks, the way component code asks "is it still there".</summary>
public static class SceneObjectExtensions
{
    public static bool IsAlive(this GameObject? go) => go is { destroyed: false };
    /// <summary>
    /// Needs both flags clear: a component can be destroyed while its object lives on.
    /// </summary>
    public static bool IsAlive(this Component? c) => c is { destroyed: false } && c.gameObject is { destroyed: false };
}
