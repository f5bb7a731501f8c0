namespace Mivra.SDK;

/// <summary>Direction code carried in every frame header (16 bits on the wire).</summary>
public enum MsgType : ushort
{
    /// <summary>Every request the client sends.</summary>
    ClientToServer = 689,

    /// <summary>Every message the server sends; also the preset of a record created for receiving.</summary>
    ServerToClient = 690,
}
