using System.Numerics;

namespace Mivra.Engine;

/// <summary>
/// A choice among text options: shows the chosen one in <see cref="captionText"/>; a tap opens a list of toggles
/// over everything else (below the dropdown, or above it when there is no room), a tap on an option chooses it
/// and closes the list, a tap anywhere else only closes it. <see cref="onValueChanged"/> runs when the choice
/// really changes.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    public sealed class OptionData(string text, Sprite? image = null)
    {
        public string text { get; set; } = text ?? "";
        public Sprite? image { get; set; } = image;
    }

    private int _value;
    private GameObject? _blocker, _list;
    private readonly List<Toggle> _items = new();

    public List<OptionData> options { get; } = new();
    public Text? captionText { get; set; }
    public UIEvent<int> onValueChanged { get; } = new();

    public float itemHeight { get; set; } = 56f;
    public int maxVisibleItems { get; set; } = 6;
    public float fontSize { get; set; } = 26f;
    public Color listColor { get; set; } = Color.white;
    public Color itemTextColor { get; set; } = new(0.13f, 0.13f, 0.13f);
    public Color checkColor { get; set; } = new(0.13f, 0.59f, 0.95f, 0.25f);

    /// <summary>The chosen option's index (0 when there are no options).</summary>
    public int value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int index) => Set(index, notify: false);

    public bool IsExpanded => _list.IsAlive();

    /// <summary>The option toggles of the open list (empty while closed).</summary>
    public IReadOnlyList<Toggle> Items => _items;

    /// <summary>A dropdown of <paramref name="size"/> with a caption label, under <paramref name="parent"/>.</summary>
    /// <summary>The mark at the right of a made dropdown's box, and the width it takes.</summary>
    public const string ArrowGlyph = "▾";
    public const float ArrowWidth = 24;

    public static Dropdown Create(RectTransform parent, Vector2 size, params string[] optionTexts)
    {
        var go = KitNodes.Anchored("Dropdown", parent, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, size);
        KitNodes.Solid(go, Color.white);
        var dropdown = go.AddComponent<Dropdown>();
        var caption = KitNodes.Stretched("Label", go.transform);
        caption.transform.offsetMin = new Vector2(16, 0);
        caption.transform.offsetMax = new Vector2(-16, 0);
        caption.transform.offsetMax = new Vector2(-16 - ArrowWidth, 0);
        dropdown.captionText = KitNodes.Label(caption, "", dropdown.fontSize, dropdown.itemTextColor, TextAnchor.MiddleLeft);
        // The mark that says a press opens a list: on a row of its own colour the box alone looks like plain text.
        var arrow = KitNodes.Anchored("Arrow", go.transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(ArrowWidth, size.Y));
        KitNodes.Label(arrow, ArrowGlyph, dropdown.fontSize * 0.8f, new Color(0.45f, 0.45f, 0.5f), TextAnchor.MiddleCenter);
        dropdown.AddOptions(optionTexts);
        return dropdown;
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text in the caption (after changing <see cref="options"/> directly).</summary>
    public void RefreshShownValue()
    {
        if (captionText.IsAlive()) captionText!.text = _value < options.Count ? options[_value].text : "";
    }

    private void Set(int index, bool notify)
    {
        index = options.Count == 0 ? 0 : Math.Clamp(index, 0, options.Count - 1);
        bool changed = index != _value;
        _value = index;
        RefreshShownValue();
        if (changed && notify) onValueChanged.Invoke(index);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled || options.Count == 0) return;
        var canvas = KitNodes.RootCanvas(transform);
        var host = canvas != null ? canvas.transform : transform.root;

        _blocker = KitNodes.Stretched("Dropdown Blocker", host);
        KitNodes.Solid(_blocker, Color.clear);
        _blocker.AddComponent<ClickAction>().onClick = Hide;

        int visible = Math.Clamp(maxVisibleItems, 1, options.Count);
        float height = visible * itemHeight;
        var own = transform.worldRect;
        var toHost = host.worldToLocalMatrix;
        var hostRect = host.rect;
        var below = Vector2.Transform(new Vector2(own.xMin, own.yMin), toHost);
        var above = Vector2.Transform(new Vector2(own.xMin, own.yMax), toHost);
        bool fitsBelow = below.Y - height >= hostRect.yMin;
        var origin = fitsBelow ? below : above;

        _list = new GameObject("Dropdown List", host);
        var lt = _list.transform;
        lt.anchorMin = lt.anchorMax = Vector2.Zero;
        lt.pivot = fitsBelow ? new Vector2(0, 1) : Vector2.Zero;
        lt.anchoredPosition = origin - hostRect.min;
        lt.sizeDelta = new Vector2(own.width, height);
        KitNodes.Solid(_list, listColor);
        _list.AddComponent<RectMask>();
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.viewport = lt;
        var content = new GameObject("Content", lt).transform;
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, options.Count * itemHeight);
        scroll.content = content;

        _items.Clear();
        for (int i = 0; i < options.Count; i++) _items.Add(MakeItem(content, i));
        // Keep the chosen option in view.
        if (options.Count > visible)
            scroll.verticalNormalizedPosition = 1f - Mathf.Clamp01((float)_value / (options.Count - visible));
    }

    private Toggle MakeItem(RectTransform content, int index)
    {
        var go = KitNodes.Anchored($"Item {index}: {options[index].text}", content, new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(0, -index * itemHeight), new Vector2(0, itemHeight));
        go.transform.anchorMax = new Vector2(1, 1);
        var background = KitNodes.Solid(go, listColor);
        var check = KitNodes.Solid(KitNodes.Stretched("Check", go.transform), checkColor, raycastTarget: false);
        var labelGo = KitNodes.Stretched("Label", go.transform);
        labelGo.transform.offsetMin = new Vector2(16, 0);
        labelGo.transform.offsetMax = new Vector2(-16, 0);
        KitNodes.Label(labelGo, options[index].text, fontSize, itemTextColor, TextAnchor.MiddleLeft);
        var toggle = go.AddComponent<Toggle>();
        toggle.targetGraphic = background;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(index == _value);
        // Any tap on an option chooses it, the chosen one included (its toggle then flips off, which is ignored).
        toggle.onValueChanged.AddListener(_ => Choose(index));
        return toggle;
    }

    private void Choose(int index)
    {
        Hide();
        value = index;
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        _items.Clear();
        if (_list.IsAlive()) Destroy(_list);
        if (_blocker.IsAlive()) Destroy(_blocker);
        _list = _blocker = null;
    }

    /// <summary>The back key: closes the open list; returns whether it did.</summary>
    public bool Back()
    {
        if (!IsExpanded) return false;
        Hide();
        return true;
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();
}
