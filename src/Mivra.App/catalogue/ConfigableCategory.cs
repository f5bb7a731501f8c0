using System.Text.Json;
using Mivra.App.Shell;
using Mivra.Engine;

namespace Mivra.App.Catalogue;

/// <summary>The stored list of the user's categories: the JSON under "ConfigCateItems".</summary>
public sealed class ConfigableCategoryData
{
    public List<ConfigableCategoryItem> Data { get; set; } = new();
}

/// <summary>
/// The ordered categories the user keeps (the home page's tabs, the category bar), in the preference store under
/// "ConfigCateItems". A missing or empty key gives the six default first-level categories; a stored text that
/// does not parse gives an empty list (never the defaults, so a damaged store is not silently replaced) and
/// a notice. Every change is written at once.
/// </summary>
public sealed class ConfigableCategory : Component
{
    public const string SaveName = "ConfigCateItems";
    public const string UnreadableNotice = "已保存的分类无法读取，分类栏已清空";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The six default first-level categories, in order.</summary>
    public static IReadOnlyList<ConfigableCategoryItem> Defaults =>
    [
        new(CateIdTypeEnum.Mix, 1, "网游竞技"),
        new(CateIdTypeEnum.Mix, 15, "单机热游"),
        new(CateIdTypeEnum.Mix, 9, "手游休闲"),
        new(CateIdTypeEnum.Mix, 2, "娱乐天地"),
        new(CateIdTypeEnum.Mix, 11, "科技教育"),
        new(CateIdTypeEnum.Mix, 13, "正能量"),
    ];

    public static ConfigableCategory? Instance { get; private set; }

    public ConfigableCategoryData CateItems { get; private set; } = new();

    /// <summary>Raised after <see cref="Save"/> replaced the list.</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        CateItems = Load(out var problem);
        if (problem != null)
        {
            Log.Warning($"the stored categories are unreadable and were dropped: {problem}");
            Toasts.Show(UnreadableNotice, 3);
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads "ConfigCateItems": the defaults when missing or empty, an empty list with a reason when unreadable.</summary>
    public static ConfigableCategoryData Load(out string? problem)
    {
        problem = null;
        var stored = PlayerPrefs.GetString(SaveName, "");
        if (stored.Length == 0) return new ConfigableCategoryData { Data = Defaults.ToList() };
        try
        {
            var data = JsonSerializer.Deserialize<ConfigableCategoryData>(stored, Json);
            if (data?.Data != null)
            {
                data.Data.RemoveAll(i => i == null);
                return data;
            }
            problem = "it holds no list";
        }
        catch (JsonException e) { problem = e.Message; }
        return new ConfigableCategoryData();
    }

    /// <summary>Replaces the list and stores it.</summary>
    public void Save(ConfigableCategoryData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CateItems = data;
        PlayerPrefs.SetString(SaveName, JsonSerializer.Serialize(data, Json));
        Changed?.Invoke();
    }

    /// <summary>Whether the list holds a category of this kind and id.</summary>
    public bool Contains(ConfigableCategoryItem item) =>
        CateItems.Data.Any(i => i.IdType == item.IdType && i.cateid == item.cateid);
}
