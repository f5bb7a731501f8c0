using Mivra.App.Catalogue;
using Mivra.Engine;

namespace Mivra.App.Views;

/// <summary>
/// A web-site category entry (in a group or in the history): its name and page path. A tap sends "ClickCategory"
/// with the entry up its parents to the nearest receiver; having none is a fault of the page's set-up, logged.
/// </summary>
public sealed class CategoryItemUI : Component, IPointerClickHandler
{
    public Text? Name { get; set; }
    public string url { get; private set; } = "";
    public string CategoryName { get; private set; } = "";

    /// <summary>Whether the name is shown underlined (the entry chosen last).</summary>
    public bool Underlined { get; private set; }

    public void Initial(string name, string pageUrl)
    {
        url = pageUrl ?? "";
        CategoryName = name ?? "";
        if (Name != null) Name.text = CategoryName;
    }

    public void SetUnderline(bool on)
    {
        Underlined = on;
        if (Name != null) Name.color = on ? Brand : InkSoft;
    }

    public void OnPointerClick(PointerEventData eventData) => Click();

    /// <summary>Sends "ClickCategory" upward; false (and an error in the log) when no parent receives it.</summary>
    public bool Click()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.GetComponents<Component>())
            {
                if (c is ICategoryClickReceiver receiver)
                {
                    receiver.ClickCategory(this);
                    return true;
                }
            }
        }
        Log.Error($"the category entry '{CategoryName}' has no receiver for its click");
        return false;
    }
}
