namespace Mivra.Platform.Streams;

/// <summary>What the stand-in's streams show and play.</summary>
public enum StreamPicture
{
    /// <summary>A moving test picture with the room's number, name and a clock, over a steady tone.</summary>
    TestCard,

    /// <summary>
    /// Black, turning white for the first 100 ms of every second while a 1 kHz beep sounds for the same 100 ms,
    /// both exact to the picture and the sample: what measuring sound against picture looks and listens for.
    /// </summary>
    FlashAndBeep,
}
