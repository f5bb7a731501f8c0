using System.Collections;

namespace Mivra.App.Accounts;

/// <summary>One account slot of the login panel; the account store hands each stored account to the slot of its index.</summary>
public interface IUserLoginSlot
{
    void Initial(UserLoginInfo info);

    /// <summary>Logs this slot's account in, then starts sending; finishes when that flow finishes.</summary>
    IEnumerator LoginBeforeSendDanmu();
}
