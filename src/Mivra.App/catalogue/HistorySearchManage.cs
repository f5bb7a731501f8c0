using System.Text.Json;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// The last eight texts the user looked rooms up by, newest first, kept as JSON under "HistorySearchItem" and
/// shown as one item per text under <see cref="ItemsRoot"/> (newest on top). Every change is written at once.
/// The list is a drop-down of the search field (<see cref="Field"/>): hidden at start, it opens when the field gets
/// the keyboard (and holds a text) and closes when the field loses it — Escape, a click anywhere else — or when a
/// text is chosen. A press held on the list keeps it open until the press ends, so the choice's click lands.
/// </summary>
public sealed class HistorySearchManage : Component
{
    public const string SaveName = "HistorySearchItem";
    public const int MaxItems = 8;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly Dictionary<string, HistoryItemManage> _items = new(StringComparer.Ordinal);

    public static HistorySearchManage? Instance { get; private set; }

    public HistorySearchSaveData SaveData { get; private set; } = new();

    /// <summary>Builds one item (an object with <see cref="HistoryItemManage"/>); set by the scene.</summary>
    public Template? ItemTemplate { get; set; }

    /// <summary>Container of the items; set by the scene.</summary>
    public RectTransform? ItemsRoot { get; set; }

    /// <summary>The panel that is shown and hidden; its own object when unset.</summary>
    public GameObject? HistoryPanel { get; set; }

    /// <summary>The search field the list belongs to; set by the scene.</summary>
    public InputField? Field { get; set; }

    private bool _fieldHadKeyboard;

    /// <summary>Told the number of texts after each change (the panel fits itself to them).</summary>
    public Action<int>? CountChanged { get; set; }

    /// <summary>The number of saved texts.</summary>
    public int Count => SaveData.SearchStr.Count;

    /// <summary>The item showing <paramref name="text"/>, if any.</summary>
    public HistoryItemManage? ItemOf(string text) => _items.GetValueOrDefault(text);

    protected override void Awake()
    {
        Instance = this;
        Load();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void Load()
    {
        var stored = PlayerPrefs.GetString(SaveName, "");
        HistorySearchSaveData? data = null;
        if (stored.Length > 0)
        {
            try { data = JsonSerializer.Deserialize<HistorySearchSaveData>(stored, Json); }
            catch (JsonException e) { Log.Warning($"the stored search history is unreadable and was ignored: {e.Message}"); }
        }
        SaveData = new HistorySearchSaveData { SearchStr = Clean(data?.SearchStr) };
        Hide(); // until the search field gets the keyboard
        foreach (var text in SaveData.SearchStr) _items[text] = CreateItem(text, atTop: false);
    }

    protected override void Start() => CountChanged?.Invoke(Count);

    /// <summary>Shows the list while the search field has the keyboard and there is a text to offer; hides it otherwise.</summary>
    public void ShowWhileTyping()
    {
        if (Count > 0 && FieldHasKeyboard) Show();
        else Hide();
    }

    private bool FieldHasKeyboard => Field.IsAlive() && Field!.isFocused && Field.isActiveAndEnabled;

    protected override void Update()
    {
        bool typing = FieldHasKeyboard;
        if (typing && !_fieldHadKeyboard) ShowWhileTyping();
        else if (!typing && Panel.activeSelf && !PressHeldOnList()) Hide();
        _fieldHadKeyboard = typing;
    }

    // The press that takes the keyboard from the field may be the one choosing a text: the list waits for its end.
    private bool PressHeldOnList()
    {
        if (!Input.GetMouseButton(0) || EventSystem.current is not { } es || !es.TryGetPointer(0, out var pointer)) return false;
        return pointer.rawPointerPress is { } pressed && pressed.IsAlive() && pressed.transform.IsChildOf(Panel.transform);
    }

    /// <summary>An edited or damaged store may hold nulls, blanks, repeats or too many texts.</summary>
    private static List<string> Clean(List<string>? texts)
    {
        var result = new List<string>();
        if (texts == null) return result;
        foreach (var text in texts)
        {
            if (string.IsNullOrEmpty(text) || result.Contains(text, StringComparer.Ordinal)) continue;
            result.Add(text);
            if (result.Count == MaxItems) break;
        }
        return result;
    }

    /// <summary>Puts <paramref name="text"/> first (moving it when already there), keeps the eight newest, stores the list.</summary>
    public void AddHistoryItem(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var list = SaveData.SearchStr;
        int at = list.IndexOf(text);
        if (at >= 0)
        {
            list.RemoveAt(at);
            list.Insert(0, text);
            if (_items.TryGetValue(text, out var item) && item.IsAlive()) item.transform.SetAsFirstSibling();
            else _items[text] = CreateItem(text, atTop: true);
        }
        else
        {
            list.Insert(0, text);
            _items[text] = CreateItem(text, atTop: true);
        }

        while (list.Count > MaxItems)
        {
            var oldest = list[^1];
            list.RemoveAt(list.Count - 1);
            if (_items.Remove(oldest, out var gone)) Destroy(gone.gameObject);
        }
        Save();
        CountChanged?.Invoke(Count);
    }

    /// <summary>Forgets every text: deletes the key, hides the panel, destroys the items.</summary>
    public void Clear()
    {
        PlayerPrefs.DeleteKey(SaveName);
        Hide();
        SaveData.SearchStr.Clear();
        foreach (var item in _items.Values)
            if (item.IsAlive()) Destroy(item.gameObject);
        _items.Clear();
        CountChanged?.Invoke(0);
    }

    public void Show() => Panel.SetActive(true);

    public void Hide() => Panel.SetActive(false);

    private GameObject Panel => HistoryPanel.IsAlive() ? HistoryPanel! : gameObject;

    private void Save() => PlayerPrefs.SetString(SaveName, JsonSerializer.Serialize(SaveData, Json));

    private HistoryItemManage CreateItem(string text, bool atTop)
    {
        var root = ItemsRoot ?? transform;
        HistoryItemManage item;
        if (ItemTemplate != null)
        {
            var go = ItemTemplate.Instantiate(root);
            item = go.GetComponent<HistoryItemManage>() ?? go.AddComponent<HistoryItemManage>();
        }
        else
        {
            item = new GameObject("HistoryItem", root).AddComponent<HistoryItemManage>();
        }
        item.SearchStr = text;
        if (atTop) item.transform.SetAsFirstSibling();
        return item;
    }
}
