/*
 * Lists the ingredients with their standard price and price range. The standard price feeds
 * Formulas.MaterialCost, so changing it moves both a meal's cost and any selling price computed
 * from that cost.
 */
namespace ContentGen;

internal sealed record MaterialRow(int Id, string Name, int Price, int Low, int High, int Active = 1);

internal static class Materials
{
    // Cheap staples first: the three starting meals need only 1, 5 and 7, which the market guarantees early on.
    public static readonly MaterialRow[] All =
    [
        new(1, "面粉", 2, 1, 3),
        new(2, "猪肉", 12, 9, 15),
        new(3, "牛肉", 20, 16, 25),
        new(4, "鸡肉", 9, 7, 12),
        new(5, "鸡蛋", 2, 1, 3),
        new(6, "黄豆", 2, 1, 3),
        new(7, "小葱", 1, 1, 2),
        new(8, "土豆", 2, 1, 3),
        new(9, "糯米", 4, 3, 5),
        new(10, "白糖", 3, 2, 4),
        new(11, "羊肉", 24, 19, 30),
        new(12, "鱿鱼", 16, 12, 20),
        new(13, "大米", 2, 1, 3),
        new(14, "辣椒", 2, 1, 3),
        new(15, "牛奶", 5, 4, 6),
        new(16, "水果", 6, 4, 8),
        new(17, "小龙虾", 28, 22, 35),
        new(18, "芝士", 14, 11, 18),
        new(19, "蘑菇", 5, 4, 6),
        new(20, "香料", 7, 5, 9),
        new(21, "鸭肉", 13, 10, 16),
        new(22, "牛蛙", 20, 16, 25),
        new(23, "和牛", 60, 48, 75),
        new(24, "海胆", 45, 36, 56),
        new(25, "松露", 90, 70, 110, Active: 0),
    ];

    /// <summary>
    /// Searches by id, not by position, and throws for an unknown id, so a misspelt ingredient in a
    /// meal stops the generator. Inactive materials still have a price.
    /// </summary>
    public static int PriceOf(int id) => All.First(m => m.Id == id).Price;
}
