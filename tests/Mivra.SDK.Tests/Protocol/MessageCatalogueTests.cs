/*
 * Checks the typed messages against the text records they stand for: what requests serialize to,
 * what fields read when present, absent or malformed, and which reads are cached. Received text
 * goes through STTSerializer into a BaseMessage, and a typed message is then built on that record
 * as a view sharing its map. Requests go the other way, from properties to text. The expected
 * strings are the wire format, so a change to a property name, default or order shows up here.
 */
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.SDK.Tests.Protocol;

public class MessageCatalogueTests
{
    /// <summary>
    /// Parses a body into a server-to-client record, the input that the typed views wrap.
    /// </summary>
    private static BaseMessage Received(string body) =>
        STTSerializer.Deserialize(new BaseMessage { MsgType = MsgType.ServerToClient }, body);

    [Fact]
    public void Requests_have_their_wire_texts()
    {
        Assert.Equal("type@=loginreq/roomid@=5/", STTSerializer.Serialize(new LoginRequest { roomid = 5 }));
        Assert.Equal("type@=joingroup/rid@=5/gid@=-9999/", STTSerializer.Serialize(new JoinGroupMessage { rid = 5, gid = -9999 }));
        Assert.Equal("type@=keeplive/tick@=1500000000/", STTSerializer.Serialize(new KeepLiveMessage { tick = 1500000000 }));
        Assert.Equal("type@=logout/", STTSerializer.Serialize(new LogoutMessage()));
        BaseMessage[] all = [new LoginRequest(), new JoinGroupMessage(), new KeepLiveMessage(), new LogoutMessage()];
        // The header values come from the constructors, so they must be right even when no
        // property has been set.
        Assert.All(all, m => Assert.Equal((MsgType.ClientToServer, (byte)0, (byte)0), (m.MsgType, m.EncodeKey, m.Tag)));
    }

    [Fact]
    public void Absent_fields_read_their_defaults()
    {
        // An absent tick reads -1 while an absent roomid reads 0: defaults belong to the field,
        // not to its type.
        Assert.Equal(-1, new KeepLiveMessage(Received("type@=keeplive/")).tick);
        Assert.Equal(0, new LoginRequest().roomid);
        var login = new LoginResponse();
        Assert.Equal(("loginres", MsgType.ServerToClient), (login.type, login.MsgType));
        Assert.Equal((0, 1, 1, 0L, ""), (login.userid, login.roomgroup, login.pg, login.sessionid, login.nickname));
        var chat = new ChatMessage(Received("type@=chatmsg/"));
        Assert.Equal(("", "", 0, 0L, 0L, 1, RoomGroupType.Normal), (chat.txt, chat.nn, chat.uid, chat.level, chat.col, chat.rg, chat.pg));
        var gift = new DgbMessage(Received("type@=dgb/"));
        Assert.Equal((1, 1, 1, 1), (gift.gfcnt, gift.hits, gift.rg, gift.pg));
    }

    [Fact]
    public void Wide_fields_are_stored_wide_and_read_as_32_bits()
    {
        // 5,000,000,000 is above int.MaxValue (2,147,483,647). The setter keeps it whole as a long
        // in Datas, but the getter cannot read it back.
        var keep = new KeepLiveMessage { tick = 5_000_000_000 };
        Assert.IsType<long>(keep.Datas["tick"]);
        Assert.Equal(-1, keep.tick); // beyond 32 bits: the read fails and gives the default
        var login = new LoginResponse { sessionid = 77 };
        Assert.Equal(77, login.sessionid);
    }

    /// <summary>
    /// A missing field and one that is not a number both read 0, so a caller cannot tell them
    /// apart.
    /// </summary>
    [Theory]
    [InlineData("type@=chatmsg/txt@=hi/", 0)]
    [InlineData("type@=chatmsg/col@=abc/", 0)]
    [InlineData("type@=chatmsg/col@=3/", 3)]
    public void Colour_index_reads(string body, long expected) =>
        Assert.Equal(expected, new ChatMessage(Received(body)).col);

    [Fact]
    public void Chat_fields_read_from_a_received_record()
    {
        // The record carries level twice, 150 and then 9, and the first one counts. The text
        // "1@S2" is the escaped form of "1/2".
        var chat = new ChatMessage(Received(
            "type@=chatmsg/rid@=5/uid@=42/nn@=小鱼/txt@=1@S2/cid@=abc/level@=150/bnn@=鱼丸/bl@=7/rev@=1/ct@=2/pg@=5/rg@=4/gid@=-9999/gt@=2/dlv@=1/dc@=3/bdlv@=2/level@=9/"));
        Assert.Equal((5, 42, "小鱼", "1/2", "abc", 150L, "鱼丸", 7, 1, 2), (chat.rid, chat.uid, chat.nn, chat.txt, chat.cid, chat.level, chat.bnn, chat.bl, chat.rev, chat.ct));
        Assert.Equal((RoomGroupType.Owner, 4, -9999, 2, 1, 3, 2), (chat.pg, chat.rg, chat.gid, chat.gt, chat.dlv, chat.dc, chat.bdlv));
    }

    [Theory]
    [InlineData("3@4")]
    [InlineData("a@b/c")]
    [InlineData("@")]
    [InlineData("x@Ay@Sz")] // a text that itself looks escaped comes back unchanged
    public void A_chat_text_that_held_an_at_sign_reads_as_it_was_sent(string sent)
    {
        // A decoded value containing an at sign is taken for a nested record by the codec, so the
        // txt getter has to turn that map back into the sent text. The level behind it shows that
        // the following fields are still parsed correctly.
        var chat = new ChatMessage(Received("type@=chatmsg/nn@=n/txt@=" + STTSerializer.ParamEncode(sent) + "/level@=3/"));
        Assert.IsType<SttMap>(chat.Datas["txt"]); // the codec's rule stays
        Assert.Equal(sent, chat.txt);
        Assert.Equal(3, chat.level);
    }

    [Fact]
    public void Chat_edge_cases()
    {
        // The property is a long, yet 4294967296 (2 to the power 32) reads as the default 0: the
        // value must fit in 32 bits.
        Assert.Equal(0, new ChatMessage(Received("type@=chatmsg/level@=4294967296/")).level);

        var record = Received("type@=chatmsg/txt@=old/");
        var chat = new ChatMessage(record);
        Assert.Equal("old", chat.txt);
        // Setting txt after it was read must replace the cached text and also write through to the
        // record underneath.
        chat.txt = "new";
        Assert.Equal("new", chat.txt);
        Assert.Equal("new", record.GetValue("txt", ""));
    }

    [Fact]
    public void Cached_fields_keep_their_first_read()
    {
        var record = Received("type@=chatmsg/uid@=1/nn@=a/");
        var chat = new ChatMessage(record);
        Assert.Equal((1, "a"), (chat.uid, chat.nn));
        // These writes bypass the view, so its cached uid and nn stay as they were. Code that
        // changes a record directly must do so before the first read.
        record.SetValue("uid", "2");
        record.SetValue("nn", "b");
        Assert.Equal((1, "a"), (chat.uid, chat.nn));
    }

    [Fact]
    public async Task First_reads_from_many_threads_agree()
    {
        for (int round = 0; round < 200; round++)
        {
            // Each round needs a new message, since only the first read fills the cache; the
            // barrier lets all four readers reach it together.
            var chat = new ChatMessage(Received($"type@=chatmsg/txt@=text{round}/uid@={round}/level@={round + 1}/"));
            using var start = new Barrier(4);
            var results = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            {
                start.SignalAndWait();
                return (chat.txt, chat.uid, chat.level);
            })).ToArray();
            var values = await Task.WhenAll(results);
            Assert.All(values, r => Assert.Equal(($"text{round}", round, (long)round + 1), r));
        }
    }

    [Theory]
    [InlineData(-1, "未知")]
    [InlineData(0, "游客")]
    [InlineData(1, "")]
    [InlineData(2, "临时房管")]
    [InlineData(3, "房管")]
    [InlineData(4, "超管")]
    [InlineData(5, "主播")]
    [InlineData(7, "未知")]
    public void Room_group_names(int value, string name) =>
        Assert.Equal(name, ((RoomGroupType)value).GetName());

    [Fact]
    public void Nested_user_info()
    {
        // A record without sui gives an object full of defaults instead of null, so callers can
        // read its fields without a check.
        var none = new BcBuyDeserveMessage(Received("type@=bc_buy_deserve/")).sui;
        Assert.Equal((0, "", RoomGroupType.UnKnow, 0), (none.id, none.nick, none.rg, none.level));

        var outer = new BaseMessage("bc_buy_deserve", MsgType.ServerToClient);
        var sui = new SafeDictionary();
        sui.SetValue("id", 9);
        // The slash sits in a record inside another record, so it must survive being escaped and
        // unescaped at both levels.
        sui.SetValue("nick", "a/b");
        sui.SetValue("rg", 3);
        outer.SetValue("sui", sui);
        outer.SetValue("hits", 4);
        var buy = new BcBuyDeserveMessage(Received(STTSerializer.Serialize(outer)));
        Assert.Equal((9, "a/b", RoomGroupType.RoomAdmin, 4), (buy.sui.id, buy.sui.nick, buy.sui.rg, buy.hits));
    }

    [Fact]
    public void Views_share_the_received_map()
    {
        var record = Received("type@=error/code@=4205/");
        Assert.Equal(4205, new ErrorMessage(record).code);
        // Built without a record, a server message still fills in its own type and direction.
        var online = new OnlineGiftMessage();
        Assert.Equal(("onlinegift", MsgType.ServerToClient), (online.type, online.MsgType));
        var user = new UserEnterMessage(Received("type@=uenter/nn@=x/level@=3/"));
        Assert.Equal(("x", 3), (user.nn, user.level));
    }
}
