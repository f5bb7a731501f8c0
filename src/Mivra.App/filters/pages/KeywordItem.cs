using Mivra.Engine;

namespace Mivra.App.Filters.Pages;

/// <summary>One row of a block-list page: its label shows the entry's keyword; its button deletes the entry.</summary>
public sealed class KeywordItem : Component
{
    public Filter? filter { get; private set; }

    /// <summary>The row's label, set by the row template.</summary>
    public Text? Label { get; set; }

    /// <summary>The delete button, set by the row template.</summary>
    public Button? DelButton { get; set; }

    // Rows are made from a template that sets the references after adding the component, so wire up on start.
    protected override void Start() => DelButton?.onClick.AddListener(del);

    public void Initial(Filter entry)
    {
        filter = entry ?? throw new ArgumentNullException(nameof(entry));
        if (Label != null)
        {
            // A keyword is shown as typed, never as markup (nicknames and texts come from the network).
            Label.richText = false;
            Label.text = entry.Keyword;
        }
    }

    /// <summary>Takes the entry off its list and out of the database, then removes the row.</summary>
    public void del()
    {
        if (filter == null) return;
        if (!FilterLists.Remove(filter)) return; // not deleted: it stays listed, as it is still stored
        if (gameObject.IsAlive()) Destroy(gameObject);
    }
}
