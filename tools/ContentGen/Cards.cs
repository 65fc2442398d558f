/*
 * Holds the shop cards and the achievements as static content, which the table generator turns
 * into rows. Cards are listed in full, while achievements are assembled on demand:
 * Achievements.All joins a handwritten set with one row per entry of ByCharacter, taking the names
 * from Characters. Texts must contain no ASCII comma or line break, because Csv.Row throws on
 * them.
 */
namespace ContentGen;

/// <summary>
/// Cards limited per run carry "0" as UnlockForever and a positive MaxUseCount; the permanent packs
/// carry a key and a count of 0.
/// </summary>
internal sealed record CardRow(int Id, string Name, string Desc, int Cost, string UnlockForever, int MaxUseCount);

/// <summary>
/// CompleteCount stays at 1 where the goal is simply met or not. Where it is a larger number, the
/// description states the same figure in words, so change both together.
/// </summary>
internal sealed record AchievementRow(int Id, string Name, string Description, int Reward, int CompleteCount = 1);

internal static class Cards
{
    public static readonly CardRow[] All =
    [
        new(1, "加速器", "使用后本局可以使用时间加速，最高4倍速。每局限用1次。", 100, "0", 1),
        new(2, "万元红包", "使用后立即获得10000元。每局限用3次。", 60, "0", 3),
        new(3, "神秘菜谱", "使用后随机解锁一种可以研发的小吃。每局限用3次。", 80, "0", 3),
        new(4, "夜市风情扩展包", "永久解锁芒果糯米饭、烤牛蛙、卤肉饭、大肠包小肠、炸鲜奶和椒盐鱿鱼须6种夜市小吃。", 300, "ExPackage2", 0),
        new(5, "江湖老味扩展包", "永久解锁叫花鸡、醪糟汤圆、酱肘子、口水鸡和大盘鸡5种江湖小吃。", 300, "ExPackage3", 0),
    ];
}

internal static class Achievements
{
    /// <summary>Achievements 15 to 42 and 45 to 48 are won with a character; the character's buff id for each.</summary>
    public static readonly (int Achievement, int Character)[] ByCharacter =
    [
        (15, 2), (16, 3), (17, 4), (18, 5), (19, 7), (20, 8), (21, 10), (22, 11), (23, 12), (24, 13), (25, 14), (26, 15),
        (27, 16), (28, 17), (29, 18), (30, 19), (31, 20), (32, 21), (33, 22), (34, 23), (35, 24), (36, 25), (37, 26), (38, 27),
        (39, 28), (40, 29), (41, 30), (42, 31), (45, 32), (46, 33), (47, 34), (48, 35),
    ];

    public static IEnumerable<AchievementRow> All()
    {
        var named = new AchievementRow[]
        {
            new(1, "摆摊达人", "同时解锁5个摊位", 20),
            new(2, "初出茅庐", "完成一局游戏（无论输赢）", 20),
            new(3, "小目标", "单局资金达到一亿元", 200, 100000000),
            new(4, "百变烹饪", "在一百天模式中单局拥有40种小吃", 100, 40),
            new(5, "美食之王", "在一百天模式中单局拥有30种三星及以上的小吃", 150, 30),
            new(6, "极限容量", "在一百天模式中把仓库容量扩充到8000", 80, 8000),
            new(7, "顶级小吃", "摊位上的小吃售价达到100元", 50, 100),
            new(8, "白手起家", "使用阿福赢得一局游戏，且没有使用万元红包和神秘菜谱", 150),
            new(9, "提前还款", "在第60天或之前赢得一局游戏", 150),
            new(10, "百万小吃", "累计卖出1000000份小吃", 300, 1000000),
            new(11, "转盘盛宴", "累计转动转盘1000次", 150, 1000),
            new(12, "我总是冠军", "累计在厨艺大赛中获得100次第一名", 200, 100),
            new(13, "美食传奇", "累计参加美食节100次", 150, 100),
            new(14, "广交好友", "解锁10个角色", 50, 10),
            new(43, "城管来了", "在城管模式中赢得一局游戏", 150),
            new(44, "眼观六路", "在城管模式中赢得一局游戏，且没有一个摊位被城管扣押", 200),
        };
        // Keyed by id, so a duplicate among the handwritten rows throws here, whereas a character
        // row with an id already present would silently replace it.
        var rows = named.ToDictionary(a => a.Id);
        foreach (var (achievement, character) in ByCharacter)
        {
            // First throws if no character has this id, so removing a character means removing its
            // pair too. The pair (15, 2) gives achievement 15 the name of character 2.
            var name = Characters.All.First(c => c.Id == character).Name;
            rows[achievement] = new(achievement, name, $"使用【{name}】赢得一局游戏", 30);
        }
        return rows.Values.OrderBy(a => a.Id);
    }
}
