using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>A row of buttons where the clicked one takes <see cref="Selected"/> and the others <see cref="UnSelected"/>, icon and text.</summary>
public sealed class ButtonGroup : Component
{
    public Color Selected { get; set; } = Brand;
    public Color UnSelected { get; set; } = Color.white;
    public Color SelectedText { get; set; } = Color.white;
    public Color UnSelectedText { get; set; } = Ink;

    private readonly List<(Button Button, Graphic? Icon, Text? Label)> _btns = new();

    public IReadOnlyList<Button> btns => _btns.Select(b => b.Button).ToList();

    public int SelectedIndex { get; private set; } = -1;

    /// <summary>When created, the child buttons not added yet join the group, each with its image and its label.</summary>
    protected override void Awake()
    {
        foreach (var button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            if (button.gameObject == gameObject || _btns.Any(b => b.Button == button)) continue;
            Add(button, button.gameObject.GetComponent<Image>(), button.gameObject.GetComponentInChildren<Text>(includeInactive: true));
        }
    }

    /// <summary>Forgets every button (their tabs are being rebuilt).</summary>
    public void Clear()
    {
        _btns.Clear();
        SelectedIndex = -1;
    }

    public void Add(Button button, Graphic? icon, Text? label)
    {
        int index = _btns.Count;
        _btns.Add((button, icon, label));
        button.onClick.AddListener(() => Select(index));
        Paint(index, false);
    }

    public void Select(int index)
    {
        SelectedIndex = index;
        for (int i = 0; i < _btns.Count; i++) Paint(i, i == index);
    }

    private void Paint(int i, bool on)
    {
        var (_, icon, label) = _btns[i];
        if (icon != null) icon.color = on ? Selected : UnSelected;
        if (label != null) label.color = on ? SelectedText : UnSelectedText;
    }
}
