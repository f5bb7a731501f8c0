namespace Mivra.Engine;

/// <summary>
/// An object template: a factory that builds a fresh object tree on demand (what an editor's prefab would be).
/// </summary>
public sealed class Template(string name, Func<RectTransform?, GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(RectTransform? parent = null)
    {
        var go = build(parent);
        if (parent != null && go.transform.parent != parent) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Instantiates and returns the component of type <typeparamref name="T"/> on the new root.</summary>
    public T Instantiate<T>(RectTransform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template '{Name}' has no {typeof(T).Name}.");

    public override string ToString() => Name;
}
