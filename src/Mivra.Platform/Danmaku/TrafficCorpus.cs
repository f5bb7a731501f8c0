using System.Globalization;

namespace Mivra.Platform.Danmaku;

/// <summary>
/// What the generated viewers are called and what they say. Nicknames are composed from word lists, so a room has
/// thousands of distinct viewers rather than a handful; texts come from phrases, composed phrases with numbers and
/// game words, texts that exercise the codec's escaping ("@" and "/") and emote codes.
/// </summary>
internal static class TrafficCorpus
{
    private static readonly string[] NameHeads =
    [
        "小", "大", "老", "阿", "快乐的", "安静的", "路过的", "爱笑的", "认真的", "迷路的", "不吃香菜的", "会飞的", "今天也想", "超级",
        "夜行", "晨光", "深海", "山间", "云上", "月下", "星河", "海边的", "南方", "北方", "橘子味", "薄荷味", "奶茶", "可乐", "周末",
        "社恐", "摸鱼", "熬夜", "早睡", "佛系", "热血", "咸鱼", "元气", "温柔", "暴躁",
    ];

    private static readonly string[] NameTails =
    [
        "鱼儿", "猫子", "风", "兔子", "柠檬", "狐狸", "熊猫", "少年", "阿姨", "大叔", "同学", "观众", "路人", "吃瓜群众", "萌新", "老玩家",
        "剑客", "法师", "射手", "奶妈", "骑士", "书生", "旅人", "船长", "厨师", "画家", "诗人", "程序员", "学生", "打工人", "侦探",
        "饺子", "包子", "汤圆", "年糕", "布丁", "芒果", "西瓜", "橙子",
    ];

    private static readonly string[] Handles =
    [
        "Nova", "pixel", "Lucky", "Sniper", "mochi", "Zed", "afk", "Miko", "Luna", "NightFox", "Ace", "Milo", "Rex", "Kiwi", "Echo",
        "Sunny", "Blaze", "Orbit", "Maple", "Turbo", "Coco", "Vega", "Jazz", "Storm", "Bean", "Panda", "Tofu", "Mango", "Ghost", "Raven",
        "Pluto", "Comet", "Frost", "Ember", "Sage", "Onyx", "Nimbus", "Quartz", "Yuzu", "Boba",
    ];

    private static readonly string[] HandleTails =
    ["", "_cat", "_cn", "Star", "Play", "TV", "_bob", "Zz", "_x", "King", "Queen", "Fan", "Pro", "Lite", "Max", "_mo", "Dash", "Bot", "Jr", "Box"];

    private static readonly string[] Phrases =
    [
        "主播好厉害！", "666666", "哈哈哈哈哈哈", "这波操作可以", "前方高能", "来了来了", "主播晚上好", "弹幕护体", "hhhhh", "awsl",
        "冲冲冲", "笑死我了", "太秀了", "这也行？", "稳住别浪", "下次一定", "好家伙", "名场面", "泪目了", "主播声音好好听",
        "求 BGM", "这个 BGM 叫什么？", "刚来，发生了什么", "有人吗", "晚安晚安", "早上好", "吃了吗", "第一次看，关注了", "已三连",
        "主播什么时候下播", "画质好清楚", "卡了卡了", "我又回来了", "这局能赢", "稳了稳了", "离谱", "真的假的", "学到了", "辛苦了",
        "祝主播生日快乐", "礼物走一波", "老板大气", "感谢分享", "再来一局", "别走啊", "全体起立", "破防了", "爷青回", "绝了",
        "gg", "nice shot", "lol what was that", "first time here, hello", "Let's go!!!", "pog", "clutch!", "W", "L", "so close",
        "hi from Toronto", "what game is this?", "gl hf", "that was clean", "ez", "no way", "big brain play", "one more round",
    ];

    private static readonly string[] Callers = ["主播", "大佬", "老板", "兄弟们", "家人们", "姐妹们", "老铁", "各位"];
    private static readonly string[] Praise = ["好厉害", "太强了", "加油", "晚上好", "牛啊", "yyds", "稳", "冲", "辛苦了", "好帅"];
    private static readonly string[] Plays = ["操作", "走位", "团战", "运营", "意识", "手速", "配合", "开局"];
    private static readonly string[] Verdicts = ["可以", "离谱", "太秀了", "稳", "有点东西", "绝了", "看不懂", "学到了"];
    private static readonly string[] Games = ["峡谷", "吃鸡", "元素", "方块世界", "卡牌", "赛车", "足球", "象棋"];

    // Texts that exercise the escaping: "@" and "/" are escaped on the wire.
    private static readonly string[] Escaped = ["@主播 看我看我", "谁在 @ 我", "1/2 血了", "and/or 看回放 https://v.mivra.test/r/5?t=90", "mail me: a@b.c", "50% / 50%", "3@4", "a@b/c"];

    // Emote codes, shown as pictures by the client.
    private static readonly string[] Emoted = ["[emot:dy101]", "笑死 [emot:dy104][emot:dy104]", "[emot:dy001] 晚安", "good [emot:dy113]", "[emot:dy108] 来了"];

    /// <summary>The nickname of viewer <paramref name="viewer"/> of a room with key <paramref name="roomKey"/>; the same numbers give the same name.</summary>
    public static string Nickname(ulong roomKey, int viewer)
    {
        ulong h = Mix(roomKey ^ Mix((ulong)(uint)viewer));
        string number = ((h >> 44) % 1000).ToString(CultureInfo.InvariantCulture);
        if ((h & 3) == 0)
        {
            // About one in four writes a Latin handle, often with a number.
            var handle = Pick(Handles, h >> 8) + Pick(HandleTails, h >> 20);
            return (h >> 30 & 1) == 0 ? handle + number : handle;
        }
        var name = Pick(NameHeads, h >> 8) + Pick(NameTails, h >> 24);
        return (h >> 34 & 3) == 0 ? name + number : name;
    }

    private static string Pick(string[] words, ulong bits) => words[(int)(bits % (ulong)words.Length)];

    /// <summary>A chat text drawn with <paramref name="random"/>.</summary>
    public static string Text(Random random)
    {
        int roll = random.Next(100);
        return roll switch
        {
            < 55 => Phrases[random.Next(Phrases.Length)],
            < 67 => Callers[random.Next(Callers.Length)] + Praise[random.Next(Praise.Length)],
            < 75 => "这波" + Plays[random.Next(Plays.Length)] + Verdicts[random.Next(Verdicts.Length)],
            < 80 => "打卡 day " + random.Next(1, 400).ToString(CultureInfo.InvariantCulture),
            < 84 => Games[random.Next(Games.Length)] + "什么时候开？",
            < 92 => Escaped[random.Next(Escaped.Length)],
            _ => Emoted[random.Next(Emoted.Length)],
        };
    }

    /// <summary>A well-spread 64-bit hash of <paramref name="x"/> (the SplitMix64 finaliser).</summary>
    public static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }
}
