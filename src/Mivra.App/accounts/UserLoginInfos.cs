namespace Mivra.App.Accounts;

/// <summary>The stored container: the accounts in the order they were captured.</summary>
public class UserLoginInfos
{
    public List<UserLoginInfo> Infos = new();
}
