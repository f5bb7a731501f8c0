using System.Numerics;

namespace Mivra.Engine;

/// <summary>One UI element under a screen point. <see cref="depth"/> counts from the top (0 = topmost).</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    /// <summary>0 for the topmost element, then increasing downwards.</summary>
    public int depth;
    /// <summary>The point in the canvas's world (layout units, y up).</summary>
    public Vector2 worldPosition;
    /// <summary>The point in screen pixels (y up).</summary>
    public Vector2 screenPosition;
    /// <summary>False when a canvas group above the element turned interaction off.</summary>
    public bool interactable;

    public readonly bool isValid => gameObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{gameObject!.name} (depth {depth})" : "(none)";
}
