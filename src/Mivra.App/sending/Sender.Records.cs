using System.Globalization;
using Mivra.Common;
using Mivra.Engine;
using Mivra.SDK;

namespace Mivra.App.Sending;

/// <summary>The records a sender sends and the replies it reads, keys in the platform's order.</summary>
public sealed partial class Sender
{
    /// <summary>The setting holding the platform's 32-character sender login key.</summary>
    public const string LoginKeySetting = "SenderLoginKey";

    /// <summary>A signed-in sender's "loginreq".</summary>
    public sealed class LoginRequest : BaseMessage
    {
        public LoginRequest(string username, string roomid, string devid, string rt, string vk, string biz, string stk, string ltkid)
            : base("loginreq", MsgType.ClientToServer)
        {
            SetValue("username", username);
            SetValue("ct", 0);
            SetValue("password", "");
            SetValue("roomid", roomid);
            SetValue("devid", devid);
            SetValue("rt", rt);
            SetValue("vk", vk);
            SetValue("ver", 20150929);
            SetValue("aver", 2017012111);
            SetValue("biz", biz);
            SetValue("stk", stk);
            SetValue("ltkid", ltkid);
        }

        /// <summary>
        /// The request for an account's parsed cookies, or null with <paramref name="problem"/> when an entry is
        /// missing or "uid" is not a decimal 32-bit number. The key comes from the settings, never from code.
        /// </summary>
        public static LoginRequest? FromCookies(IReadOnlyDictionary<string, string> cookies, string roomid, DateTime utcNow,
            out string devid, out string userid, out int useridInt, out string problem)
        {
            devid = userid = problem = "";
            useridInt = 0;
            string[] needed = ["devid", "uid", "username", "biz", "stk", "ltkid"];
            var missing = needed.Where(k => !cookies.ContainsKey(k)).ToArray();
            if (missing.Length > 0)
            {
                problem = "missing cookie entries: " + string.Join(", ", missing);
                return null;
            }
            if (!int.TryParse(cookies["uid"], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out useridInt))
            {
                problem = "the uid cookie is not a 32-bit decimal number";
                return null;
            }
            string key = AppSettings.Get(LoginKeySetting);
            if (key.Length != SenderLoginCheck.KeyLength)
            {
                // Not a cookie fault, but the same outcome: no login can succeed. The key itself is never logged.
                problem = $"the \"{LoginKeySetting}\" setting does not hold a {SenderLoginCheck.KeyLength}-character key";
                return null;
            }
            devid = cookies["devid"];
            userid = cookies["uid"];
            string rt = SenderLoginCheck.TimeStamp(utcNow).ToString(CultureInfo.InvariantCulture);
            string vk = SenderLoginCheck.Compute(rt, key, devid);
            return new LoginRequest(cookies["username"], roomid, devid, rt, vk, cookies["biz"], cookies["stk"], cookies["ltkid"]);
        }
    }

    /// <summary>"chatmessage": one danmaku said as this account.</summary>
    public sealed class ChatMessage : BaseMessage
    {
        public ChatMessage(string content, string devid, string userid) : base("chatmessage", MsgType.ClientToServer)
        {
            SetValue("content", content);
            SetValue("col", 0);
            SetValue("mv", devid);
            SetValue("sender", userid);
            SetValue("pid", "");
            SetValue("ifs", 0);
            SetValue("nc", 0);
            SetValue("rev", 0);
        }
    }

    /// <summary>"chatmsgrep": a report of a danmaku.</summary>
    public sealed class Chatmsgrep : BaseMessage
    {
        public Chatmsgrep(string suid, int rid, string chatmsgid) : base("chatmsgrep", MsgType.ClientToServer)
        {
            SetValue("suid", suid);
            SetValue("rid", rid);
            SetValue("chatmsgid", chatmsgid);
            SetValue("rept", 0);
        }
    }

    /// <summary>"newblackreq": mutes a user in the room for a number of seconds.</summary>
    public sealed class NewBlackReq : BaseMessage
    {
        public NewBlackReq(int uid, string oid, int rid, int limittime) : base("newblackreq", MsgType.ClientToServer)
        {
            SetValue("uid", uid);
            SetValue("oid", oid);
            SetValue("otype", 1);
            SetValue("rid", rid);
            SetValue("blacktype", 1);
            SetValue("limittime", limittime);
            SetValue("reason", "");
        }
    }

    /// <summary>"setmsggroup": the group the server put the sender in.</summary>
    public sealed class SetMsgGroupMessage(BaseMessage received) : BaseMessage(received)
    {
        public int gid => GetValue("gid", 0);
    }

    /// <summary>"chatres": the answer to a chat, with the cool-down in seconds (3 when absent).</summary>
    public sealed class ChatMessageRes(BaseMessage received) : BaseMessage(received)
    {
        public int cd => GetValue("cd", 3);
    }

    /// <summary>"chatmsgrep" from the server: the report's result, 1 when taken.</summary>
    public sealed class ChatmsgrepRet(BaseMessage received) : BaseMessage(received)
    {
        public int state => GetValue("state", 0);
    }
}
