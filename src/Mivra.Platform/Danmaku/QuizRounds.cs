using System.Globalization;
using System.Text;
using Mivra.SDK;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// Quiz rounds of the rooms that run them: each reader and each signed-in sender of such a room gets the list of
/// open questions ("rquiziln") at once, then fresh odds ("rquizisn") every few seconds, and a new list every
/// sixth update. The first list of a room is always the same: its first question has odds 185 and 200.
/// The question list travels as the value of "qril": a list of question records, itself escaped once more as
/// the record's value, so its fields read "qid@AA=…@AS…".
/// </summary>
public static class QuizRounds
{
    private const string StartedKey = "quiz";
    private const int UpdatesPerRound = 6;

    /// <summary>One open question of a round.</summary>
    public sealed record Question(int Qid, string Title, string First, string Second, int FirstOdds, int SecondOdds);

    /// <summary>The questions of round <paramref name="round"/> (from 0) of a room.</summary>
    public static IReadOnlyList<Question> Round(int roomId, int round)
    {
        int baseId = roomId * 100 + round * 2;
        return
        [
            new Question(baseId + 1, "本局主播能吃鸡吗？", "能", "不能", round == 0 ? 185 : 170 + round % 5 * 10, 200),
            new Question(baseId + 2, "下一波团战谁赢？", "蓝方", "红方", 150, 250 - round % 3 * 20),
        ];
    }

    /// <summary>Starts the session's quiz traffic when its room runs quizzes; once per session.</summary>
    public static void StartFor(DanmakuSession session, SenderServerOptions options)
    {
        if (!options.HasQuiz(session.RoomId)) return;
        if (!session.Items.TryAdd(StartedKey, true)) return;
        _ = RunAsync(session, options);
    }

    private static async Task RunAsync(DanmakuSession session, SenderServerOptions options)
    {
        var random = new Random(session.RoomId);
        var delay = TimeSpan.FromSeconds(Math.Max(0.05, options.QuizUpdateSeconds));
        try
        {
            for (int round = 0; !session.IsClosed; round++)
            {
                var questions = Round(session.RoomId, round);
                await session.SendAsync(ListRecord(session.RoomId, questions)).ConfigureAwait(false);
                var odds = questions.Select(q => (q.FirstOdds, q.SecondOdds)).ToArray();
                for (int update = 0; update < UpdatesPerRound && !session.IsClosed; update++)
                {
                    await Task.Delay(delay, session.Closing).ConfigureAwait(false);
                    for (int i = 0; i < odds.Length; i++)
                        odds[i] = (Drift(odds[i].FirstOdds, random), Drift(odds[i].SecondOdds, random));
                    await session.SendAsync(UpdateRecord(session.RoomId, questions, odds)).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The session closed.
        }
    }

    private static int Drift(int odds, Random random) => Math.Clamp(odds + random.Next(-15, 16), 105, 900);

    /// <summary>"rquiziln" with every field of every question.</summary>
    public static BaseMessage ListRecord(int roomId, IReadOnlyList<Question> questions)
    {
        var list = new StringBuilder();
        foreach (var q in questions)
        {
            var fields = new List<(string, string)>
            {
                ("qid", Num(q.Qid)), ("qt", q.Title), ("fon", q.First), ("son", q.Second),
            };
            fields.AddRange(Figures(q, q.FirstOdds, q.SecondOdds));
            list.Append(STTSerializer.ParamEncode(Record(fields))).Append('/');
        }
        return Wrap("rquiziln", roomId, list.ToString());
    }

    /// <summary>"rquizisn" with the odds and figures of every question.</summary>
    public static BaseMessage UpdateRecord(int roomId, IReadOnlyList<Question> questions, IReadOnlyList<(int First, int Second)> odds)
    {
        var list = new StringBuilder();
        for (int i = 0; i < questions.Count; i++)
        {
            var fields = new List<(string, string)> { ("qid", Num(questions[i].Qid)) };
            fields.AddRange(Figures(questions[i], odds[i].First, odds[i].Second));
            list.Append(STTSerializer.ParamEncode(Record(fields))).Append('/');
        }
        return Wrap("rquizisn", roomId, list.ToString());
    }

    private static IEnumerable<(string, string)> Figures(Question q, int firstOdds, int secondOdds) =>
    [
        ("fbmc", Num(1000 + q.Qid % 97)), ("sbmc", Num(800 + q.Qid % 89)),
        ("folpc", Num(firstOdds)), ("solpc", Num(secondOdds)),
        ("fobc", Num(10_000 + q.Qid % 1000)), ("sobc", Num(9_000 + q.Qid % 1000)),
        ("fbid", Num(q.Qid * 2)), ("sbid", Num(q.Qid * 2 + 1)),
        ("et", Num(1_700_000_000 + q.Qid)), ("wo", "0"),
    ];

    private static string Record(IEnumerable<(string Key, string Value)> fields)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in fields) sb.Append(key).Append("@=").Append(STTSerializer.ParamEncode(value)).Append('/');
        return sb.ToString();
    }

    private static BaseMessage Wrap(string type, int roomId, string list)
    {
        var m = new BaseMessage(type, MsgType.ServerToClient);
        m.SetValue("rid", roomId);
        m.SetValue("qril", list);
        return m;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>"joingroup" as before; a reader that joined a quiz room's group also gets its quiz rounds.</summary>
public sealed class QuizJoinGroupHandler(IDanmakuMessageHandler inner, SenderServerOptions options) : IDanmakuMessageHandler
{
    public async ValueTask HandleAsync(DanmakuSession session, BaseMessage request, CancellationToken cancellationToken)
    {
        await inner.HandleAsync(session, request, cancellationToken).ConfigureAwait(false);
        if (session.GroupId.HasValue) QuizRounds.StartFor(session, options);
    }
}

/// <summary>Registers the signed-in sender, moderation and quiz handlers on a server.</summary>
public static class SendingHandlers
{
    public static void Register(DanmakuServer server, IDanmakuMessageHandler anonymousLogin, IDanmakuMessageHandler joinGroup)
    {
        var options = server.Options.Senders;
        server.MapHandler("loginreq", new SenderLoginHandler(anonymousLogin, options));
        server.MapHandler("joingroup", new QuizJoinGroupHandler(joinGroup, options));
        server.MapHandler("chatmessage", new SenderChatHandler(options));
        server.MapHandler("chatmsgrep", new ReportHandler());
        server.MapHandler("newblackreq", new MuteHandler());
    }
}
