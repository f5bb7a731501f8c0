using BenchmarkDotNet.Attributes;
using Mivra.App.Filters;
using Mivra.SDK;
using Mivra.SDK.Messages;

namespace Mivra.Bench.App;

/// <summary>
/// The block-list checks the layout runs on every chat message: 1,000 entries in each of the three lists and a
/// 30-character message, tested as the layout does (content, nickname, level, then the common switch). A message
/// that passes scans all 3,000 entries, the worst case; a message blocked by the 500th content entry stops there.
/// </summary>
[MemoryDiagnoser]
public class FilterMatchBench
{
    private const int EntriesPerList = 1000;
    private const string Text = "主播这波操作太秀了吧666，下次再来一把GGWP!!好好好好"; // 30 characters

    private ChatMessage _passing = null!;
    private ChatMessage _blocked = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (Text.Length != 30) throw new InvalidOperationException($"the message has {Text.Length} characters");
        var random = new Random(11);
        FilterLists.FilterWordsDict[KeywordTypeEnum.BanDMCtn] = Words(random, 2, 4, w => !Text.Contains(w, StringComparison.Ordinal));
        FilterLists.FilterWordsDict[KeywordTypeEnum.BanUserName] = Words(random, 3, 8, w => !"观众小明同学".Contains(w, StringComparison.Ordinal));
        FilterLists.FilterWordsDict[KeywordTypeEnum.BanLvl] = Enumerable.Range(0, EntriesPerList).Select(i => (100 + i).ToString()).ToList();
        FilterCommonManage.BanRevDanmu = true;

        _passing = Chat(Text, "观众小明同学", 23);
        var content = FilterLists.FilterWordsDict[KeywordTypeEnum.BanDMCtn];
        _blocked = Chat(Text[..10] + content[EntriesPerList / 2] + Text[(10 + content[EntriesPerList / 2].Length)..], "观众小明同学", 23);
        if (!Check(_passing) || Check(_blocked)) throw new InvalidOperationException("the fixture does not pass and block as intended");
    }

    [Benchmark(Baseline = true)]
    public bool Passing() => Check(_passing);

    [Benchmark]
    public bool BlockedMidway() => Check(_blocked);

    private static bool Check(ChatMessage m) =>
        FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, m.txt)
        && FilterLists.IsVaild(KeywordTypeEnum.BanUserName, m.nn)
        && FilterLists.IsVaild(KeywordTypeEnum.BanLvl, m.level.ToString())
        && FilterCommonManage.IsVaild(m);

    private static ChatMessage Chat(string txt, string nn, int level)
    {
        var m = new BaseMessage("chatmsg", MsgType.ServerToClient);
        m.SetValue("txt", txt);
        m.SetValue("nn", nn);
        m.SetValue("level", level);
        return new ChatMessage(m);
    }

    // Words of common CJK characters and Latin letters, like real block entries.
    private static List<string> Words(Random random, int min, int max, Func<string, bool> keep)
    {
        const string latin = "abcdefghijklmnopqrstuvwxyz0123456789";
        var list = new List<string>(EntriesPerList);
        while (list.Count < EntriesPerList)
        {
            var chars = new char[random.Next(min, max + 1)];
            for (int i = 0; i < chars.Length; i++)
                chars[i] = random.Next(3) == 0 ? latin[random.Next(latin.Length)] : (char)random.Next(0x4E00, 0x4E00 + 3000);
            var word = new string(chars);
            if (keep(word)) list.Add(word);
        }
        return list;
    }
}
