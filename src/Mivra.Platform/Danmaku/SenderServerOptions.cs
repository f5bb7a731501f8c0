using Mivra.Platform.Data;

namespace Mivra.Platform.Danmaku;

/// <summary>What the danmaku server needs for signed-in senders and quiz rounds.</summary>
public sealed class SenderServerOptions
{
    /// <summary>
    /// The stand-in's 32-character sender login key. The client holds the same value as its "SenderLoginKey"
    /// setting (the embedded stand-in hands it over with the host settings).
    /// </summary>
    public const string DefaultLoginKey = "q7Lm2xVw9ZtR4cKp8YbN3hGs6DfJ1aUe";

    public string LoginKey { get; set; } = DefaultLoginKey;

    /// <summary>The accounts senders sign in with; the default seed's accounts when not set.</summary>
    public IReadOnlyList<Account>? Accounts { get; set; }

    /// <summary>The cool-down "chatres" announces after an accepted chat; below 0 sends "chatres" without "cd".</summary>
    public int ChatCoolDownSeconds { get; set; } = 3;

    /// <summary>Longest chat text accepted (characters); longer ones are refused with an error.</summary>
    public int MaxChatLength { get; set; } = 200;

    /// <summary>Rooms that run quiz rounds: every room id for which this is true. By default every fifth room.</summary>
    public Func<int, bool> HasQuiz { get; set; } = static roomId => roomId > 0 && roomId % 5 == 0;

    /// <summary>Seconds between two odds updates ("rquizisn") of a quiz round.</summary>
    public double QuizUpdateSeconds { get; set; } = 4;
}
