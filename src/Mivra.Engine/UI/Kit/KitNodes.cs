using System.Numerics;

namespace Mivra.Engine;

/// <summary>Small builders the kit pieces share: child objects placed in their parent's rect.</summary>
internal static class KitNodes
{
    /// <summary>A child stretched over the whole parent.</summary>
    public static GameObject Stretched(string name, RectTransform parent)
    {
        var go = new GameObject(name, parent);
        go.transform.Stretch();
        return go;
    }

    /// <summary>A child anchored at one point of the parent with the given pivot, position and size.</summary>
    public static GameObject Anchored(string name, RectTransform parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var t = go.transform;
        t.anchorMin = anchor; t.anchorMax = anchor; t.pivot = pivot;
        t.anchoredPosition = position; t.sizeDelta = size;
        return go;
    }

    public static Image Solid(GameObject go, Color color, bool raycastTarget = true)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(GameObject go, string text, float fontSize, Color color, TextAnchor alignment)
    {
        var label = go.AddComponent<Text>();
        label.richText = false;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.raycastTarget = false;
        label.text = text;
        return label;
    }

    /// <summary>The root canvas above <paramref name="t"/> (where overlays such as open lists go).</summary>
    public static Canvas? RootCanvas(RectTransform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { } c) found = c;
        return found;
    }
}

/// <summary>Runs an action when its object is clicked (scrims and blockers that close what they cover).</summary>
public sealed class ClickAction : Component, IPointerClickHandler
{
    public Action? onClick { get; set; }

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke();
}
