/*
 * Carries an account as public fields whose names are the JSON names under ApiJson's options, so
 * renaming one changes the format. RecordMapper.User fills the record together with its nested
 * avatar and level objects.
 */
namespace Mivra.Api.Entity;

/// <summary>The signed-in user's account record.</summary>
public class UserEntity
{
    public string uid = "";
    public string username = "";
    public string nickname = "";
    public string email = "";
    public string qq = "";
    public string mobile_phone = "";
    public string phone_status = "";
    public string email_status = "";
    public string lastlogin = "";
    /// <summary>
    /// "1" when the account has a room of its own, otherwise "0".
    /// </summary>
    public string has_room = "";
    public string groupid = "";
    public string is_own_room = "";
    public string gold1 = "";
    public string score = "";
    public string follow = "";
    public int ios_gold_switch;
    public string gold = "";
    public string token = "";
    /// <summary>
    /// Unix seconds, capped at int.MaxValue by the mapper.
    /// </summary>
    public int token_exp;
    public AvatarEntity? avatar;
    public LevelEntity? level;
}

/// <summary>Avatar image addresses in three sizes.</summary>
public class AvatarEntity
{
    public string small = "";
    public string middle = "";
    public string big = "";
}

/// <summary>The user's current and next level.</summary>
public class LevelEntity
{
    public LevelDetailEntity? current;
    /// <summary>
    /// Built for the current level plus one.
    /// </summary>
    public LevelDetailEntity? next;
}

public class LevelDetailEntity
{
    public int lv;
    public string pic = "";
    public string mpic = "";
    public string name = "";
    public string pic_url = "";
    /// <summary>
    /// Computed by the mapper as level squared times 100.
    /// </summary>
    public int score;
}
