namespace Mivra.App.Filters;

/// <summary>Which block list an entry belongs to; stored in the database as its number.</summary>
public enum KeywordTypeEnum
{
    /// <summary>Words in the danmaku text (<c>txt</c>).</summary>
    BanDMCtn = 0,

    /// <summary>Sender nicknames (<c>nn</c>).</summary>
    BanUserName = 1,

    /// <summary>Sender levels, matched against the level written in decimal.</summary>
    BanLvl = 2,
}
