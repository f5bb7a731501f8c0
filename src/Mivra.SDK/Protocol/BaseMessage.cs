namespace Mivra.SDK;

/// <summary>One STT record together with the header fields of the frame it travels in.</summary>
public class BaseMessage : SafeDictionary
{
    /// <summary>An empty record; every header field zero.</summary>
    public BaseMessage()
    {
    }

    /// <summary>A record whose first entry is "type" = <paramref name="type"/>.</summary>
    public BaseMessage(string type, MsgType msgType)
    {
        SetValue("type", type);
        MsgType = msgType;
    }

    /// <summary>
    /// A typed view over a received record: copies the header fields and shares the other record's map,
    /// so a change made through either is seen through both.
    /// </summary>
    public BaseMessage(BaseMessage other) : base(other.Datas)
    {
        Len = other.Len;
        Len2 = other.Len2;
        EncodeKey = other.EncodeKey;
        MsgType = other.MsgType;
        Tag = other.Tag;
        MessageBody = other.MessageBody;
    }

    /// <summary>First length field: the byte count after itself (body + 9).</summary>
    public int Len { get; set; }

    /// <summary>Second length field; the same value on well-formed frames, stored as read.</summary>
    public int Len2 { get; set; }

    public MsgType MsgType { get; set; }

    /// <summary>Encryption byte; 0 in records built by the client.</summary>
    public byte EncodeKey { get; set; }

    /// <summary>Reserved byte; 0 in records built by the client.</summary>
    public byte Tag { get; set; }

    /// <summary>The raw STT text this record was decoded from ("" for records built locally).</summary>
    public string MessageBody { get; set; } = "";

    /// <summary>Replaces the record's map (used when a body is decoded into it).</summary>
    public void setDatas(SttMap datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        Datas = datas;
    }
}
