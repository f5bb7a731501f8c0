namespace Mivra.App.Catalogue;

/// <summary>How a category id is read: a first-level category (its list mixes every sub-category) or a second-level one.</summary>
public enum CateIdTypeEnum
{
    Mix = 0,
    Normal = 1,
}

/// <summary>A category as the views hand it around: its kind, id and display name.</summary>
public sealed class ConfigableCategoryItem
{
    public CateIdTypeEnum IdType;
    public int cateid;
    public string cateName = "";

    /// <summary>What a picker item shows; the name unless set (the "[类别聚合]" item of a whole first-level category).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string Label { get => _label ?? cateName; init => _label = value; }

    private readonly string? _label;

    public ConfigableCategoryItem() { }

    public ConfigableCategoryItem(CateIdTypeEnum idType, int id, string name)
    {
        IdType = idType;
        cateid = id;
        cateName = name;
    }
}
