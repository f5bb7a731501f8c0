/*
 * Holds the fixed word lists from which PlatformSeeder makes category, streamer and room names.
 * CategoryTable hands the category lists to first-level categories, and the seeder reads those by
 * position: the name at index i goes to the id at index i. The remaining lists are picked from
 * with the seeded random source, so editing one can change the content a given seed produces.
 */
namespace Mivra.Platform.Data;

/// <summary>Word pools the seeded content is drawn from.</summary>
internal static class NamePools
{
    /// <summary>
    /// Thirty names for the 64 ids of category 1, so the ids from the 31st on get numbered names
    /// from the seeder. Inserting a name shifts the names of the ids after it.
    /// </summary>
    public static readonly string[] OnlineGames =
    [
        "峡谷对决", "炉边卡牌", "远古遗迹", "艾泽传说", "枪火前线", "地下城冒险", "剑侠长歌", "星际战场", "风暴之门", "守望战线",
        "王座争霸", "天涯刀客", "寒江孤舟", "钢铁战车", "战舰联盟", "西行奇缘", "寻道仙途", "大话江湖", "海岛冒险", "跑跑赛车",
        "街舞团队", "穿越边境", "暗夜猎魔", "放逐之地", "星海方舟", "永劫之刃", "荒岛求生", "无畏先锋", "战术小队", "特勤精英",
    ];

    /// <summary>
    /// Fourteen names, one for each of the 14 ids of category 15, so no numbered name is needed.
    /// </summary>
    public static readonly string[] ConsoleGames =
    [
        "主机游戏", "怀旧经典", "独立游戏", "恐怖生存", "赛车竞速", "格斗天王", "沙盒建造", "开放世界", "动作冒险", "角色扮演",
        "策略战棋", "模拟经营", "体育竞技", "音乐节奏",
    ];

    public static readonly string[] MobileGames =
    [
        "王者峡谷", "海岛精英", "式神物语", "泡泡大作战", "庄园追逃", "明日塔防", "元素旅途", "银河远航", "忍者村手游", "金币棋局",
        "蛋仔乐园", "云端之旅", "荒野突围", "火线突击手游", "狼人杀", "欢乐扑克", "棋牌娱乐", "消除乐园", "跑酷达人", "钓鱼大师",
        "三国群雄", "城池之争", "部族营地", "王冠对决", "花园保卫", "方块世界", "积木乐园", "派对突围", "街角篮球", "绿茵足球",
    ];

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
    /// Used in two ways by BuildStreamer: before a Latin suffix ("LunaTV") or after a given name
    /// ("小明Luna").
    /// </summary>
    public static readonly string[] LatinHandles =
    [
        "Luna", "NightFox", "Ace", "Pixel", "Milo", "Rex", "Nova", "Kiwi", "Zed", "Echo", "Sunny", "Blaze", "Orbit", "Maple",
        "Turbo", "Coco", "Vega", "Jazz", "Storm", "Bean",
    ];

    public static readonly string[] LatinSuffixes = ["Play", "TV", "Live", "_cn", "77", "Gaming", "Official", "Zz"];

    public static readonly string[] Cities = ["北京", "上海", "广州", "深圳", "成都", "杭州", "武汉", "西安", "重庆", "南京", "长沙", "Sydney", "Toronto"];

    public static readonly string[] TitleOpeners = ["今晚", "深夜", "周末", "新人", "老玩家", "萌新", "大神", "快乐", "挑战", "冲分"];

    /// <summary>
    /// Appended to an opener with no separator, as in "今晚教学局".
    /// </summary>
    public static readonly string[] TitleBodies =
    [
        "冲上王者", "陪你聊天", "带粉上分", "通宵开黑", "教学局", "唱歌给你听", "户外直播", "看电影", "首播求关注", "连胜挑战",
        "try hard ranked", "chill stream", "speedrun attempt", "no death run",
    ];

    /// <summary>Latin vanity names given to some rooms in addition to "abc".</summary>
    public static readonly string[] Aliases =
    ["luna", "nightfox", "pixelking", "milo", "rexlive", "nova", "kiwi", "zed", "echo", "sunny", "blaze", "orbit", "maple", "turbo", "coco"];
}
