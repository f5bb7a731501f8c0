/*
 * Reads a user record nested in another message, such as the "sui" entry of BcBuyDeserveMessage,
 * with a default for each absent entry.
 */
namespace Mivra.SDK.Messages;

/// <summary>View over a nested user record, sharing its map.</summary>
public class mvUserInfo : SafeDictionary
{
    public mvUserInfo()
    {
    }

    public mvUserInfo(SttMap datas) : base(datas)
    {
    }

    public int id => GetValue("id", 0);
    public string nick => GetValue("nick", "");
    /// <summary>
    /// Absent reads as UnKnow (-1), not Guest (0), so GetName returns "未知".
    /// </summary>
    public RoomGroupType rg => GetValue("rg", RoomGroupType.UnKnow);
    public int cur_lv => GetValue("cur_lv", 0);
    public int cq_cnt => GetValue("cq_cnt", 0);
    public int best_dlev => GetValue("best_dlev", 0);
    public int level => GetValue("level", 0);
    public int gt => GetValue("gt", 0);
}
