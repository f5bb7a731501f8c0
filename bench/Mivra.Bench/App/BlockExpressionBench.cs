using BenchmarkDotNet.Attributes;
using Mivra.App.Filters;

namespace Mivra.Bench.App;

/// <summary>
/// The content block list with expression entries: 1,000 entries of which 100 are expressions ("/…/"), tested
/// against a 30-character message that none blocks (every entry is tried, the worst case), and against one that the
/// last expression blocks. The goal is under 50 µs per message.
/// </summary>
[MemoryDiagnoser]
public class BlockExpressionBench
{
    private const string Text = "主播这波操作太秀了吧666，下次再来一把GGWP!!好好好好";
    private const string BlockedText = "主播这波操作太秀了吧666，下次再来一把加群12345678";

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(5);
        var list = new List<string>();
        const string latin = "abcdefghijklmnopqrstuvwxyz";
        while (list.Count < 900)
        {
            var chars = new char[random.Next(2, 5)];
            for (int i = 0; i < chars.Length; i++)
                chars[i] = random.Next(3) == 0 ? latin[random.Next(latin.Length)] : (char)random.Next(0x4E00, 0x4E00 + 3000);
            var word = new string(chars);
            if (!Text.Contains(word, StringComparison.Ordinal) && !BlockedText.Contains(word, StringComparison.Ordinal)) list.Add(word);
        }
        string[] shapes = ["^{0}[0-9]+$", "{0}.?{1}.?{0}", "({0}|{1}){{3,}}", "^[^{0}]*{1}{0}$", "{0}\\s*{1}"];
        for (int i = 0; i < 99; i++)
        {
            char a = (char)(0x4E00 + 3000 + i), b = latin[i % latin.Length];
            list.Add("/" + string.Format(shapes[i % shapes.Length], a, b) + "/");
        }
        list.Add("/加群[0-9]{5,}/");
        FilterLists.FilterWordsDict[KeywordTypeEnum.BanDMCtn] = list;
        if (!FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, Text) || FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, BlockedText))
            throw new InvalidOperationException("the fixture does not pass and block as intended");
    }

    [Benchmark(Baseline = true)]
    public bool Passing() => FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, Text);

    [Benchmark]
    public bool BlockedByTheLastExpression() => FilterLists.IsVaild(KeywordTypeEnum.BanDMCtn, BlockedText);
}
