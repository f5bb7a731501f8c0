namespace Mivra.SDK.Messages;

/// <summary>"loginreq": log in to a room (senders add their own entries).</summary>
public class LoginRequest : BaseMessage
{
    public LoginRequest() : base("loginreq", MsgType.ClientToServer)
    {
    }

    public int roomid
    {
        get => GetValue("roomid", 0);
        set => SetValue("roomid", value);
    }
}

/// <summary>"joingroup": join a room's danmaku group.</summary>
public class JoinGroupMessage : BaseMessage
{
    public JoinGroupMessage() : base("joingroup", MsgType.ClientToServer)
    {
    }

    public int rid
    {
        get => GetValue("rid", 0);
        set => SetValue("rid", value);
    }

    public int gid
    {
        get => GetValue("gid", 0);
        set => SetValue("gid", value);
    }
}

/// <summary>"keeplive": the client's keep-alive, also the view over the server's answer.</summary>
public class KeepLiveMessage : BaseMessage
{
    public KeepLiveMessage() : base("keeplive", MsgType.ClientToServer)
    {
    }

    public KeepLiveMessage(BaseMessage received) : base(received)
    {
    }

    /// <summary>Seconds since 1970-01-01 UTC; stored as 64 bits, read back as a 32-bit value (-1 when absent).</summary>
    public long tick
    {
        get => GetValue("tick", -1);
        set => SetValue("tick", value);
    }
}

/// <summary>"logout".</summary>
public class LogoutMessage : BaseMessage
{
    public LogoutMessage() : base("logout", MsgType.ClientToServer)
    {
    }
}
