/*
 * Gives named access to the entries of a login answer, each property reading and writing the
 * inherited map under its own key. A record built from nothing starts with only its "type" entry,
 * while one wrapped around a received record shares that record's map, so a setter changes what
 * both show. An absent entry reads as the default passed by its getter.
 */
namespace Mivra.SDK.Messages;

/// <summary>"loginres": the server's answer to a login.</summary>
public class LoginResponse : BaseMessage
{
    public LoginResponse() : base("loginres", MsgType.ServerToClient)
    {
    }

    public LoginResponse(BaseMessage received) : base(received)
    {
    }

    public int userid { get => GetValue("userid", 0); set => SetValue("userid", value); }

    public int roomgroup { get => GetValue("roomgroup", 1); set => SetValue("roomgroup", value); }

    /// <summary>
    /// Absent reads as 1, the number of RoomGroupType.Normal, and not 0, which is Guest.
    /// </summary>
    public int pg { get => GetValue("pg", 1); set => SetValue("pg", value); }

    /// <summary>Stored as 64 bits when set; read as a 32-bit value.</summary>
    public long sessionid { get => GetValue("sessionid", 0); set => SetValue("sessionid", value); }

    public string username { get => GetValue("username", ""); set => SetValue("username", value); }

    public string nickname { get => GetValue("nickname", ""); set => SetValue("nickname", value); }

    public int is_signed { get => GetValue("is_signed", 0); set => SetValue("is_signed", value); }

    public int signed_count { get => GetValue("signed_count", 0); set => SetValue("signed_count", value); }

    public int live_stat { get => GetValue("live_stat", 0); set => SetValue("live_stat", value); }

    public int npv { get => GetValue("npv", 0); set => SetValue("npv", value); }

    public int best_dlev { get => GetValue("best_dlev", 0); set => SetValue("best_dlev", value); }

    public int cur_lev { get => GetValue("cur_lev", 0); set => SetValue("cur_lev", value); }
}
