using System.Globalization;

namespace ContentGen;

/// <summary>
/// The numbers behind every meal: a tier sets the base cycle and the profit per second above the material
/// cost; quality levels raise the price and shorten the cycle. Rebalancing is an edit here.
/// </summary>
internal static class Formulas
{
    internal sealed record Tier(float Cycle, float NetPerSecond, int[] LevelUpCost, int[] CookPoint, int Weight, int ThemeBase);

    public static readonly Tier[] Tiers =
    [
        new(0, 0, [], [], 0, 0),
        new(5f, 0.8f, [20, 60, 150, 300], [0, 15, 30, 50, 80], 12, 10),
        new(6f, 2.0f, [20, 60, 150, 300], [0, 20, 35, 60, 90], 12, 16),
        new(7f, 3.2f, [18, 55, 140, 280], [0, 25, 40, 70, 100], 11, 22),
        new(8f, 4.8f, [16, 50, 130, 260], [0, 30, 50, 80, 120], 10, 28),
        new(9f, 5.6f, [25, 75, 190, 380], [0, 35, 55, 90, 130], 9, 34),
        new(10f, 6.4f, [30, 90, 220, 440], [0, 40, 60, 100, 140], 8, 40),
    ];

    /// <summary>Price and cycle multipliers for quality levels 0 to 4.</summary>
    public static readonly float[] PriceByLevel = [1f, 1.18f, 1.38f, 1.62f, 1.86f];

    public static readonly float[] CycleByLevel = [1f, 0.92f, 0.85f, 0.78f, 0.72f];

    public static int MaterialCost(string spend) =>
        spend == "0" ? 0 : spend.Split('|').Sum(p => Materials.PriceOf(int.Parse(p.Split('~')[0], CultureInfo.InvariantCulture)) * int.Parse(p.Split('~')[1], CultureInfo.InvariantCulture));

    /// <summary>A small per-meal spread so that meals of one tier are not all alike.</summary>
    private static float Spread(int id) => 0.9f + (id * 7 % 5) * 0.05f;

    public static float BaseCycle(Meal m) => m.Cycle ?? Tiers[m.Tier].Cycle + ((m.Id * 3 % 5) - 2) * 0.5f;

    public static int BasePrice(Meal m) =>
        (int)MathF.Round(MaterialCost(m.Spend) + Tiers[m.Tier].NetPerSecond * Spread(m.Id) * BaseCycle(m));

    public static int[] Prices(Meal m)
    {
        if (m.Prices != null)
            return m.Prices;
        var p0 = BasePrice(m);
        return PriceByLevel.Select(f => (int)MathF.Round(p0 * f)).ToArray();
    }

    public static float[] Cycles(Meal m)
    {
        if (m.Cycles != null)
            return m.Cycles;
        var c0 = BaseCycle(m);
        return CycleByLevel.Select(f => MathF.Round(c0 * f * 10f) / 10f).ToArray();
    }

    public static int[] LevelUpCost(Meal m) => Tiers[m.Tier].LevelUpCost;

    public static int[] CookPoint(Meal m) => Tiers[m.Tier].CookPoint;

    /// <summary>Research draw weight: common snacks turn up more often than fine dishes; dark meals are never researched.</summary>
    public static int Weight(Meal m) => m.Dark == 1 ? 0 : Tiers[m.Tier].Weight;

    /// <summary>Contest scores for levels 0 to 4 under theme <paramref name="theme"/> (0 to 7): tier, strong themes and level.</summary>
    public static int[] ThemeScores(Meal m, int theme)
    {
        var t = Tiers[m.Tier];
        var strong = m.Themes.Contains((char)('0' + theme));
        var base0 = t.ThemeBase + (strong ? 12 : 0) + (m.Id * 11 + theme * 5) % 7;
        return Enumerable.Range(0, 5).Select(level => base0 + level * (3 + m.Tier)).ToArray();
    }
}
