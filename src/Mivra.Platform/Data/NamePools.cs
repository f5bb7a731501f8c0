/*
 * Supplies fixed word lists as static arrays, with no logic of its own. CategoryTable attaches the
 * first five to its first-level categories, as the names for their second-level ids, while the
 * remaining lists hold parts for people, places, room titles and vanity names. The arrays are
 * shared and readonly protects only the reference, so callers must not write to the elements.
 */
namespace Mivra.Platform.Data;

/// <summary>Word pools the seeded content is drawn from.</summary>
internal static class NamePools
{
    /// <summary>
    /// CategoryTable lists 64 ids against these 30 names, so the pool alone cannot give each id a
    /// different name.
    /// </summary>
    public static readonly string[] OnlineGames =
    [
        "峡谷对决", "炉边卡牌", "远古遗迹", "艾泽传说", "枪火前线", "地下城冒险", "剑侠情缘", "星际战场", "风暴之门", "守望战线",
        "王座争霸", "天涯明月", "逆水寒舟", "坦克世界", "战舰联盟", "梦幻西行", "问道仙途", "大话江湖", "冒险岛屿", "跑跑赛车",
        "劲舞团队", "穿越边境", "暗黑破坏", "流放之路", "命运方舟", "永劫之刃", "绝地求生", "无畏契约", "彩虹小队", "反恐精英",
    ];

    /// <summary>
    /// Has 14 names for the 14 ids CategoryTable pairs with it; keep the counts in step when adding
    /// an id.
    /// </summary>
    public static readonly string[] ConsoleGames =
    [
        "主机游戏", "怀旧经典", "独立游戏", "恐怖生存", "赛车竞速", "格斗天王", "沙盒建造", "开放世界", "动作冒险", "角色扮演",
        "策略战棋", "模拟经营", "体育竞技", "音乐节奏",
    ];

    /// <summary>
    /// Covers 98 ids with 30 names, more than three ids to a name.
    /// </summary>
    public static readonly string[] MobileGames =
    [
        "王者峡谷", "和平精英", "阴阳师途", "球球大作战", "第五人格", "明日方舟", "原神旅途", "崩坏星穹", "火影忍者手游", "金铲铲",
        "蛋仔乐园", "光遇之旅", "荒野行动", "穿越火线手游", "狼人杀", "欢乐斗地主", "棋牌娱乐", "消除乐园", "跑酷达人", "钓鱼大师",
        "三国志战略", "率土之滨", "部落冲突", "皇室战争", "植物大战", "我的世界", "迷你世界", "香肠派对", "街篮手游", "实况足球",
    ];

    /// <summary>
    /// Matches its category's eight ids one for one in number.
    /// </summary>
    public static readonly string[] Entertainment =
    ["户外", "音乐", "舞蹈", "二次元", "美食", "汽车", "星秀", "一起看"];

    public static readonly string[] Culture =
    ["科普", "数码科技", "读书会", "书法绘画", "编程开发", "天文地理", "历史人文", "手工制作", "摄影"];

    public static readonly string[] Surnames = ["王", "李", "张", "刘", "陈", "杨", "赵", "黄", "周", "吴", "徐", "孙", "胡", "朱", "高", "林", "何", "郭", "马", "罗"];

    public static readonly string[] GivenNames =
    [
        "小明", "阿飞", "子涵", "梓萱", "一鸣", "晓雪", "大宝", "星辰", "雨桐", "浩然", "思远", "欣怡", "嘉豪", "若曦", "天佑", "可乐",
        "糖糖", "十三", "木子", "北北",
    ];

    /// <summary>
    /// Separate from LatinNames in RoomTrafficGenerator, although both contain "Nova" and "Zed";
    /// edits here leave the chat traffic unchanged.
    /// </summary>
    public static readonly string[] LatinHandles =
    [
        "Luna", "NightFox", "Ace", "Pixel", "Milo", "Rex", "Nova", "Kiwi", "Zed", "Echo", "Sunny", "Blaze", "Orbit", "Maple",
        "Turbo", "Coco", "Vega", "Jazz", "Storm", "Bean",
    ];

    public static readonly string[] LatinSuffixes = ["Play", "TV", "Live", "_cn", "77", "Gaming", "Official", "Zz"];

    public static readonly string[] Cities = ["北京", "上海", "广州", "深圳", "成都", "杭州", "武汉", "西安", "重庆", "南京", "长沙", "Sydney", "Toronto"];

    public static readonly string[] TitleOpeners = ["今晚", "深夜", "周末", "新人", "老玩家", "萌新", "大神", "快乐", "挑战", "冲分"];

    public static readonly string[] TitleBodies =
    [
        "冲上王者", "陪你聊天", "带粉上分", "通宵开黑", "教学局", "唱歌给你听", "户外直播", "看电影", "首播求关注", "连胜挑战",
        "try hard ranked", "chill stream", "speedrun attempt", "no death run",
    ];

    /// <summary>Latin vanity names given to some rooms in addition to "abc".</summary>
    public static readonly string[] Aliases =
    ["luna", "nightfox", "pixelking", "milo", "rexlive", "nova", "kiwi", "zed", "echo", "sunny", "blaze", "orbit", "maple", "turbo", "coco"];
}
