using System.Text.Json;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>
/// The last eight texts the user looked rooms up by, newest first, kept as JSON under "HistorySearchItem" and
/// shown as one item per text under <see cref="ItemsRoot"/> (newest on top). Every change is written at once.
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
        if (SaveData.SearchStr.Count == 0)
        {
            Hide();
            return;
        }
        foreach (var text in SaveData.SearchStr) _items[text] = CreateItem(text, atTop: false);
    }

    protected override void Start() => CountChanged?.Invoke(Count);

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
