using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>A row of clickable tags; a click hands the tag's page address (web host + link) to <see cref="ItemClick"/> and underlines that tag.</summary>
public sealed class TagUI : Component
{
    private readonly List<TagItemUI> _items = new();

    public event Action<string>? ItemClick;
    public Template? ItemTemplate { get; set; }
    public IReadOnlyList<TagItemUI> Items => _items;

    public TagItemUI AddTag(string name, string link)
    {
        var go = ItemTemplate?.Instantiate(transform) ?? new GameObject("Tag", transform);
        var item = go.GetComponent<TagItemUI>() ?? go.AddComponent<TagItemUI>();
        item.Initial(name, link);
        item.OnClick = url => { ItemClick?.Invoke(url); SetClickStyle(item); };
        _items.Add(item);
        return item;
    }

    public void Clear()
    {
        for (int i = _items.Count - 1; i >= 0; i--) Destroy(_items[i].gameObject);
        _items.Clear();
    }

    public void SetClickStyle(TagItemUI clicked)
    {
        foreach (var item in _items) item.SetUnderlined(item == clicked);
    }
}

/// <summary>One tag: its name shown as text, its link kept.</summary>
public sealed class TagItemUI : Component, IPointerClickHandler
{
    public string Name { get; private set; } = "";
    public string Link { get; private set; } = "";
    public Action<string>? OnClick { get; set; }
    public bool Underlined { get; private set; }


    private Text? Label => GetComponentInChildren<Text>();

    public void Initial(string name, string link)
    {
        Name = name ?? "";
        Link = link ?? "";
        var label = Label;
        if (label != null) { label.richText = false; label.text = Name; }
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick?.Invoke(PageAddress(Link));

    /// <summary>The web host followed by the link.</summary>
    public static string PageAddress(string link) => RoomListRequests.Web(link);

    internal void SetUnderlined(bool on)
    {
        Underlined = on;
        var label = Label;
        if (label == null) return;
        // The text renderer has no underline: the clicked tag is marked by its colour.
        label.color = on ? Brand : InkSoft;
    }
}
