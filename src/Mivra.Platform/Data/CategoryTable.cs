namespace Mivra.Platform.Data;

/// <summary>
/// The platform's category tree: eight first-level categories and their second-level ids in the
/// order the app's built-in picker table lists them. Names of the second-level categories come
/// from <see cref="NamePools"/>, except the single-entry channels whose names are fixed.
/// </summary>
internal static class CategoryTable
{
    public sealed record Level1(int Id, string Name, string ShortName, int[] ChildIds, string[] NamePool);

    public static readonly Level1[] Levels =
    [
        new(1, "网游竞技", "wyjj",
        [
            1, 2, 3, 5, 33, 40, 375, 404, 46, 148, 203, 113, 4, 255, 200, 187, 11, 189, 87, 51, 322, 14, 310, 275,
            397, 35, 382, 55, 47, 59, 6, 217, 261, 79, 347, 155, 258, 277, 24, 197, 216, 147, 48, 32, 65, 111, 13,
            286, 54, 66, 15, 69, 106, 345, 164, 170, 186, 226, 62, 210, 157, 77, 346, 330,
        ], NamePools.OnlineGames),
        new(15, "单机热游", "djry", [270, 19, 377, 391, 389, 400, 367, 390, 388, 29, 392, 44, 26, 23], NamePools.ConsoleGames),
        new(9, "手游休闲", "syxx",
        [
            349, 350, 178, 181, 229, 331, 196, 179, 260, 240, 253, 356, 254, 190, 366, 30, 394, 318, 295, 288, 177,
            291, 285, 402, 385, 198, 376, 362, 326, 244, 256, 273, 192, 380, 359, 398, 264, 374, 343, 228, 298, 340,
            319, 339, 289, 292, 370, 372, 259, 371, 379, 335, 332, 294, 381, 213, 328, 360, 325, 342, 324, 363, 299,
            353, 180, 243, 358, 308, 307, 365, 282, 266, 341, 315, 278, 245, 321, 373, 378, 317, 354, 314, 327, 309,
            351, 361, 368, 364, 334, 348, 329, 303, 383, 384, 387, 393, 396, 399,
        ], NamePools.MobileGames),
        new(2, "娱乐天地", "yltd", [287, 174, 124, 194, 175, 274, 208, 183], NamePools.Entertainment),
        new(8, "颜值", "yz", [201], []),
        new(11, "科技文化", "kjwh", [195, 207, 283, 134, 235, 136, 215, 204, 212], NamePools.Culture),
        new(13, "正能量", "znl", [250], []),
        new(18, "语音互动", "yyhd", [405], []),
    ];

    /// <summary>Second-level categories whose name, short name and flags are fixed.</summary>
    public static readonly IReadOnlyDictionary<int, Category2> Fixed = new Dictionary<int, Category2>
    {
        [201] = new(201, "颜值", "yz", 8, IsVertical: true, PushNearby: true),
        [250] = new(250, "正能量", "znl", 13, IsVertical: false, PushNearby: false),
        [405] = new(405, "语音直播", "yyzb", 18, IsVertical: false, PushNearby: false),
    };
}
