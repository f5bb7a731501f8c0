using Mivra.App.Catalogue;

namespace Mivra.App.Views;

/// <summary>A header row of tab names (the fast tab view's, the rolling view's).</summary>
public interface IHeaderIndexer
{
    void AddHeaderTxt(string text);
    void Initial();
}

/// <summary>The fast tab view: one tab per configured category.</summary>
public interface ICategoryTabs
{
    void SetCategories(IReadOnlyList<ConfigableCategoryItem> items);
}

/// <summary>The category picker: one page per first-level category.</summary>
public interface ICategoryPicker
{
    void SetPages(IReadOnlyList<CategoryPickerPage> pages);
    void Initial();
}
