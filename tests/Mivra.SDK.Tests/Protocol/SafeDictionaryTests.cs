/*
 * Checks how SafeDictionary and the records built on it read, store and share their values. Reads
 * go through GetValue, where the type of the supplied default selects the conversion and the
 * default itself comes back when a value is absent or does not convert. Other tests fix the order
 * of entries after SetValue, the case-sensitivity of keys, and the fact that a record made from
 * another works on the same underlying map.
 */
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.SDK.Tests.Protocol;

public class SafeDictionaryTests
{
    /// <summary>
    /// Stores the value under "v", the key that the conversion tests read back.
    /// </summary>
    private static SafeDictionary Record(object value)
    {
        var d = new SafeDictionary();
        d.SetValue("v", value);
        return d;
    }

    /// <summary>
    /// An expected -1 means that the default was returned. Text may have spaces or a sign around
    /// the number, but "12abc" is not read as 12. Values beyond int give the default instead of
    /// wrapping: "2147483648" is one too many, and 5,000,000,000 fails as a long while 12L
    /// converts.
    /// </summary>
    public static TheoryData<object, int> Int32Cases => new()
    {
        { "42", 42 }, { " -7 ", -7 }, { "+3", 3 }, { "12abc", -1 }, { "", -1 }, { "2147483648", -1 },
        { "-2147483648", int.MinValue }, { "1.5", -1 }, { 9, 9 }, { 5_000_000_000L, -1 }, { 12L, 12 },
        { new SttMap(), -1 },
    };

    [Theory]
    [MemberData(nameof(Int32Cases))]
    public void Int32_reads_convert_or_give_the_default(object stored, int expected) =>
        Assert.Equal(expected, Record(stored).GetValue("v", -1));

    [Fact]
    public void Other_typed_reads()
    {
        // Stored numbers can be read as text, but a nested map gives the default.
        Assert.Equal("123", Record(123).GetValue("v", "d"));
        Assert.Equal("-5000000000", Record(-5_000_000_000L).GetValue("v", "d"));
        Assert.Equal("d", Record(new SttMap()).GetValue("v", "d"));
        Assert.Equal(5_000_000_000L, Record("5000000000").GetValue("v", 0L));
        Assert.Equal(0L, Record("x").GetValue("v", 0L));
        Assert.Null(Record("text").GetValue("v", (SttMap?)null));
        // The enum is read from its number in text form; a word that is not a number gives the
        // default.
        Assert.Equal(RoomGroupType.RoomAdmin, Record("3").GetValue("v", RoomGroupType.UnKnow));
        Assert.Equal(RoomGroupType.UnKnow, Record("three").GetValue("v", RoomGroupType.UnKnow));
        Assert.Equal(7, new SafeDictionary().GetValue("missing", 7));
    }

    [Fact]
    public void Type_reads_empty_when_absent_or_not_text()
    {
        Assert.Equal("", new SafeDictionary().type);
        var d = new SafeDictionary();
        // A map under "type" must read as empty text and not throw.
        d.SetValue("type", new SttMap());
        Assert.Equal("", d.type);
        d.type = "chatmsg";
        Assert.Equal("chatmsg", d.type);
    }

    [Fact]
    public void SetValue_replaces_in_place_and_appends_new_keys()
    {
        var d = new BaseMessage("t", MsgType.ClientToServer);
        d.SetValue("a", 1);
        d.SetValue("b", 2);
        d.SetValue("a", 3);
        // "type" comes first because the constructor sets it. The second write to "a" changes its
        // value but leaves it ahead of "b".
        Assert.Equal("type@=t/a@=3/b@=2/", STTSerializer.Serialize(d));
    }

    [Fact]
    public void Keys_are_case_sensitive() =>
        Assert.Equal(0, Record("5").GetValue("V", 0));

    [Fact]
    public void A_record_made_from_another_shares_its_map_and_copies_its_header()
    {
        var received = new BaseMessage { Len = 30, Len2 = 31, MsgType = MsgType.ServerToClient, EncodeKey = 1, Tag = 2, MessageBody = "b" };
        var view = new BaseMessage(received);
        // Both records hold the same map object, so the write through view below is visible in
        // received.
        Assert.Same(received.Datas, view.Datas);
        Assert.Equal((30, 31, MsgType.ServerToClient, (byte)1, (byte)2, "b"),
            (view.Len, view.Len2, view.MsgType, view.EncodeKey, view.Tag, view.MessageBody));
        view.SetValue("x", "1");
        Assert.Equal("1", received.GetValue("x", ""));

        // A SafeDictionary built over an existing map writes straight into that map.
        var over = new SttMap();
        var shared = new SafeDictionary(over);
        shared.SetValue("k", "v");
        Assert.Equal("v", over["k"]);
    }
}
