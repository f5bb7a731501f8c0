namespace Mivra.App.Chat;

/// <summary>
/// A place in the chat list's text: before cell <see cref="Cell"/> of the line numbered <see cref="Seq"/> (a cell
/// past the line's end stands for its end). Ordered as the list reads: by line, then along it.
/// </summary>
public readonly record struct ChatTextPoint(long Seq, int Cell) : IComparable<ChatTextPoint>
{
    public static readonly ChatTextPoint None = new(-1, 0);

    /// <summary>The end of the line, whatever its length.</summary>
    public const int LineEnd = int.MaxValue;

    public bool IsNone => Seq < 0;

    public int CompareTo(ChatTextPoint other) => Seq != other.Seq ? Seq.CompareTo(other.Seq) : Cell.CompareTo(other.Cell);

    public static bool operator <(ChatTextPoint a, ChatTextPoint b) => a.CompareTo(b) < 0;
    public static bool operator >(ChatTextPoint a, ChatTextPoint b) => a.CompareTo(b) > 0;
    public static bool operator <=(ChatTextPoint a, ChatTextPoint b) => a.CompareTo(b) <= 0;
    public static bool operator >=(ChatTextPoint a, ChatTextPoint b) => a.CompareTo(b) >= 0;
}
