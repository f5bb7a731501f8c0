using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Mivra.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>. Lifecycle: Awake (once, when the object is first
/// active in the hierarchy), OnEnable, Start (once, before the first Update), Update, LateUpdate, FixedUpdate,
/// OnDisable, OnDestroy (only when Awake ran).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledActive;   // OnEnable ran and OnDisable has not since
    internal bool destroyed;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;
    internal readonly CallbackFlags callbacks;

    protected Component() => callbacks = CallbackFlags.For(GetType());

    public GameObject gameObject { get; internal set; } = null!;
    public RectTransform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>Whether the component takes part in updates; disabling calls OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            gameObject?.engine.RefreshEnabledState(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    public bool IsDestroyed => destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    private MainThreadRelay? _mainThread;

    /// <summary>
    /// This component's way back to the main thread from other threads: actions posted through it run on the next
    /// frame only while the component exists (and its turn is current). Take it on the main thread, before the work
    /// starts.
    /// </summary>
    public MainThreadRelay mainThread => _mainThread ??= new MainThreadRelay(this, gameObject.engine.Dispatcher);

    /// <summary>Starts a step routine owned by this component; it runs to its first yield at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => gameObject.engine.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) gameObject.engine.Coroutines.Stop(routine); }
    public void StopAllCoroutines() => gameObject.engine.Coroutines.StopAll(this);

    /// <summary>Invokes an action after a delay in scaled seconds, as a routine owned by this component.</summary>
    public Coroutine Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeAfter(action, delaySeconds));

    private static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }

    public static void Destroy(GameObject? obj) => obj?.engine.Destroy(obj);
    public static void Destroy(Component? component) => component?.gameObject.engine.DestroyComponent(component);

    public override string ToString() => $"{gameObject?.name} ({GetType().Name})";
}

/// <summary>Which lifecycle methods a component type overrides, read once per type.</summary>
internal sealed class CallbackFlags
{
    private static readonly ConcurrentDictionary<Type, CallbackFlags> Cache = new();
    public bool Update, LateUpdate, FixedUpdate;

    public static CallbackFlags For(Type t) => Cache.GetOrAdd(t, static type => new CallbackFlags
    {
        Update = Overrides(type, nameof(Component.Update)),
        LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
        FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
    });

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.DeclaringType != typeof(Component);
}
