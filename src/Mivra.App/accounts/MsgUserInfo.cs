namespace Mivra.App.Accounts;

/// <summary>One friend of a stored account, as the platform's message service lists it.</summary>
public class MsgUserInfo
{
    public string nickname = "";

    /// <summary>The alias the account's owner gave this friend.</summary>
    public string remark_name = "";
}
