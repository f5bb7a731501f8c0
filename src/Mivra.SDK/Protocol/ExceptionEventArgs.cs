namespace Mivra.SDK;

/// <summary>A failure inside a connection, with an optional text describing what was being read.</summary>
public sealed class ExceptionEventArgs : EventArgs
{
    public ExceptionEventArgs(Exception error) : this(error, null)
    {
    }

    public ExceptionEventArgs(Exception error, string? state)
    {
        ArgumentNullException.ThrowIfNull(error);
        Error = error;
        State = state;
    }

    public Exception Error { get; }

    /// <summary>Set only for receive failures: "msg.leng-9:" + length, then "  msgStr:" + body when decoded.</summary>
    public string? State { get; set; }
}
