/*
 * Puts typed properties over records the server sent, so callers need not know the entry keys or
 * defaults. Each constructor hands the record to BaseMessage, which copies the header fields and
 * shares the map, so a later change to the record shows through the view. The constructors here do
 * not compare the record's "type" entry with the view, so the caller has to pick the matching
 * class.
 */
namespace Mivra.SDK.Messages;

// Read-only views over received records. Each read goes to the shared map; nothing is cached.

/// <summary>"dgb": a gift.</summary>
public class DgbMessage(BaseMessage received) : BaseMessage(received)
{
    public int rid => GetValue("rid", 0);
    public int gid => GetValue("gid", 0);
    public int uid => GetValue("uid", 0);
    public int gfid => GetValue("gfid", 0);
    public int gs => GetValue("gs", 0);
    public string nn => GetValue("nn", "");
    public int str => GetValue("str", 0);
    public int level => GetValue("level", 0);
    public int dw => GetValue("dw", 0);
    /// <summary>
    /// Falls back to 1, so a record without the entry reads as one and not as none; hits does the
    /// same.
    /// </summary>
    public int gfcnt => GetValue("gfcnt", 1);
    public int hits => GetValue("hits", 1);
    public int dlv => GetValue("dlv", 0);
    public int dc => GetValue("dc", 0);
    public int bdl => GetValue("bdl", 0);
    public int rg => GetValue("rg", 1);
    /// <summary>
    /// A plain int here, while ChatMessage.pg returns RoomGroupType; the default 1 equals
    /// RoomGroupType.Normal.
    /// </summary>
    public int pg => GetValue("pg", 1);
    public int rpid => GetValue("rpid", 0);
    public int slt => GetValue("slt", 0);
    public int elt => GetValue("elt", 0);
}

/// <summary>"uenter": a viewer entered the room.</summary>
public class UserEnterMessage(BaseMessage received) : BaseMessage(received)
{
    public int rid => GetValue("rid", 0);
    public int gid => GetValue("gid", 0);
    public int uid => GetValue("uid", 0);
    public string nn => GetValue("nn", "");
    public int str => GetValue("str", 0);
    public int level => GetValue("level", 0);
}

/// <summary>"upgrade": a viewer reached a new level.</summary>
public class UpgradeMessage(BaseMessage received) : BaseMessage(received)
{
    public int uid => GetValue("uid", 0);
    public int rid => GetValue("rid", 0);
    public int gid => GetValue("gid", 0);
    public string nn => GetValue("nn", "");
    public int level => GetValue("level", 0);
}

/// <summary>"onlinegift".</summary>
public class OnlineGiftMessage : BaseMessage
{
    /// <summary>
    /// Starts with only the "type" entry, so the properties read their defaults until entries are
    /// set through SetValue.
    /// </summary>
    public OnlineGiftMessage() : base("onlinegift", MsgType.ServerToClient)
    {
    }

    public OnlineGiftMessage(BaseMessage received) : base(received)
    {
    }

    public int rid => GetValue("rid", 0);
    public int gid => GetValue("gid", 0);
    public int uid => GetValue("uid", 0);
    public int sil => GetValue("sil", 0);
    /// <summary>
    /// The @ only lets a C# keyword serve as a name; the entry's key is plain "if".
    /// </summary>
    public int @if => GetValue("if", 0);
    public int ct => GetValue("ct", 0);
    public string nn => GetValue("nn", "");
}

/// <summary>A purchase broadcast carrying the buyer's nested user record under "sui".</summary>
public class BcBuyDeserveMessage(BaseMessage received) : BaseMessage(received)
{
    public int rid => GetValue("rid", 0);
    public int gid => GetValue("gid", 0);
    public int level => GetValue("level", 0);
    public int cnt => GetValue("cnt", 0);
    public int hits => GetValue("hits", 1);
    public int lev => GetValue("lev", 0);

    /// <summary>The nested user record; an empty one (every field at its default) when absent.</summary>
    public mvUserInfo sui
    {
        get
        {
            // The cast gives the null default a type, which the compiler needs to bind the call
            // for a nested map.
            var map = GetValue("sui", (SttMap?)null);
            // Each read builds a new view. The empty one is not stored under "sui", so entries set
            // on it never reach this record.
            return map is null ? new mvUserInfo() : new mvUserInfo(map);
        }
    }
}

/// <summary>"error": an error notice from the server.</summary>
public class ErrorMessage(BaseMessage received) : BaseMessage(received)
{
    /// <summary>
    /// An absent entry and a sent 0 both read as 0.
    /// </summary>
    public int code => GetValue("code", 0);
}

public class BlackResponse(BaseMessage received) : BaseMessage(received);

public class DonateresMessage(BaseMessage received) : BaseMessage(received);

public class GgbbMessage(BaseMessage received) : BaseMessage(received);

public class GiftTitleMessage(BaseMessage received) : BaseMessage(received);

public class RankListMessage(BaseMessage received) : BaseMessage(received);

public class RankUpMessage(BaseMessage received) : BaseMessage(received);

public class SpbcMessage(BaseMessage received) : BaseMessage(received);

/// <summary>
/// Adds no properties of its own; the entries stay reachable through the inherited map, and the
/// copied MessageBody keeps the raw text.
/// </summary>
public class UnknowMessage(BaseMessage received) : BaseMessage(received);
