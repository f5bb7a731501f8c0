/*
 * Gives block-list tests a real DataService in the test's data directory, plugged into the static
 * FilterLists.Store, and builds pages from bare objects in place of a designed scene. The service
 * takes its time from Now, so a test decides how old an entry is by moving that field. Entries
 * meant to be loaded at start have to be stored before MakePage is called, because the page reads
 * its list in the frame run there.
 */
using Mivra.App.Filters;
using Mivra.App.Filters.Pages;
using Mivra.App.Sending;
using Mivra.App.Tests.Danmaku;
using Mivra.Engine;

namespace Mivra.App.Tests.Filters;

/// <summary>The layout fixture with a real database file behind the block lists, and block-list pages built headless.</summary>
public abstract class PagesTest : LayoutTest
{
    /// <summary>
    /// Can be replaced: a test that imitates a restart disposes it and assigns another, and Dispose
    /// then closes whichever one is held at the end.
    /// </summary>
    protected DataService Db;
    /// <summary>
    /// Read through the lambda given to the service, so a later change of this field reaches a
    /// service that already exists.
    /// </summary>
    protected DateTime Now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    protected PagesTest()
    {
        Db = new DataService(DataService.DefaultDatabaseName, DataDir, () => Now);
        FilterLists.Store = Db;
    }

    public override void Dispose()
    {
        // The base fixture is torn down while the database is still open.
        base.Dispose();
        Db.Dispose();
    }

    /// <summary>
    /// Builds a fresh row under the given parent on every call, with just the label and delete
    /// button that KeywordItem is wired to, so sharing one static template between pages is
    /// harmless.
    /// </summary>
    protected static readonly Template Row = new("KeywordItem", parent =>
    {
        var go = new GameObject("KeywordItem", parent);
        var label = new GameObject("Label", go.transform).AddComponent<Text>();
        var del = new GameObject("Del", go.transform).AddComponent<Button>();
        var item = go.AddComponent<KeywordItem>();
        item.Label = label;
        item.DelButton = del;
        return go;
    });

    /// <summary>A page with its input, add button and scrolling list, started (it hides itself and loads its list).</summary>
    protected T MakePage<T>() where T : FilterWordManageBase, new()
    {
        var go = new GameObject(typeof(T).Name);
        var input = new GameObject("Input", go.transform).AddComponent<InputField>();
        var add = new GameObject("Add", go.transform).AddComponent<Button>();
        var scroll = new GameObject("Words", go.transform).AddComponent<ScrollRect>();
        scroll.content = new GameObject("Content", scroll.transform).transform;
        var background = go.AddComponent<Image>();
        // Off from the start, so a test can tell that showing the page enabled it.
        background.enabled = false;
        var page = go.AddComponent<T>();
        // All references are set between AddComponent and the first frame, since the page starts
        // in that frame and works with them.
        page.AddFilterInputField = input;
        page.AddFilterBtn = add;
        page.WordsContainer = scroll;
        page.Background = background;
        page.ItemTemplate = Row;
        Engine.Frame(1f / 60);
        return page;
    }

    protected void Store(KeywordTypeEnum type, string keyword, DateTime at)
    {
        // Moves the clock for a single entry and puts it back, so entries can be stored in any
        // order of age without shifting the time later ones get.
        var saved = Now;
        Now = at;
        Db.AddFilter(new Filter { KeywordType = type, Keyword = keyword });
        Now = saved;
    }

    /// <summary>
    /// Top row first, the order in which the page lists them.
    /// </summary>
    protected static List<string> RowTexts(FilterWordManageBase page) => page.Rows().Select(r => r.Label!.text).ToList();

    protected List<string> StoredKeywords(KeywordTypeEnum type) => Db.GetFilters(type).Select(f => f.Keyword).ToList();

    /// <summary>A senders manager holding the send input the detail panel writes into.</summary>
    protected SendersManage MakeSenders()
    {
        var go = new GameObject("SendersManage");
        var senders = go.AddComponent<SendersManage>();
        senders.DanMuInputField = new GameObject("DanMuInputField", go.transform).AddComponent<InputField>();
        return senders;
    }
}
