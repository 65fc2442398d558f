using SnackStall.Stall;
using SnackStall.Tables;

namespace SnackStall.Square;

/// <summary>The contest's rules that need no view: scores, the opponents' pool, a round's points, the placing and the reward.</summary>
public sealed partial class CookingContest
{
    /// <summary>Element <paramref name="index"/> of a meal's theme list; a list too short for it (the content check reports it) scores 0.</summary>
    public static int ThemeScore(LoadMealData.MealData meal, int theme, int index) =>
        int.TryParse(BarText.Item(meal.Theme(theme), index), System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out var score) ? score : 0;

    /// <summary>Every active meal that is not dark, scored at element 3 of its theme list minus 1, sorted ascending.</summary>
    public static List<(int Id, int Score)> OpponentPool(int theme) =>
        LoadMealData.getInstance().dbDictionary.Values
            .Where(m => m.isActive == 1 && m.ifDark == 0)
            .Select(m => (m.id, ThemeScore(m, theme, 3) - 1))
            .OrderBy(p => p.Item2)
            .ToList();

    /// <summary>
    /// The points of one round, in the order opponent 1, 2, 3, player: the scores sorted ascending (equal scores
    /// keep that order, so a tie ranks the player above the opponents), place d gaining d points.
    /// </summary>
    public static int[] RoundPoints(int npc1, int npc2, int npc3, int player)
    {
        var scores = new[] { npc1, npc2, npc3, player };
        var order = Enumerable.Range(0, 4).OrderBy(i => scores[i]).ToArray();
        var points = new int[4];
        for (var d = 0; d < 4; d++)
            points[order[d]] = d + 1;
        return points;
    }

    /// <summary>The round's placing label: "一" for the most points, "四" for the fewest.</summary>
    public static string PlaceLabel(int roundPoints) => PlaceLabels[Math.Clamp(roundPoints, 1, 4) - 1];

    /// <summary>1 + the opponents with strictly more points: ties go to the player.</summary>
    public static int Placing(int player, int npc1, int npc2, int npc3) =>
        1 + (npc1 > player ? 1 : 0) + (npc2 > player ? 1 : 0) + (npc3 > player ? 1 : 0);

    /// <summary>The amount (the base for the placing times its multiplier) and the reward text.</summary>
    public static (long Amount, string Text) Reward(int placing, bool sweep, bool contestCharacter, IReadOnlyList<int> rewards)
    {
        var (multiplier, head, bang) = placing switch
        {
            1 when sweep => (contestCharacter ? 10 : 3, "本次大赛你获大获全胜", "元!"),
            1 => (contestCharacter ? 5 : 1, "本次大赛你获得了第一名", "元!"),
            2 => (contestCharacter ? 5 : 1, "本次大赛你获得了第二名", "元!"),
            3 => (contestCharacter ? 5 : 1, "本次大赛你获得了第三名", "元！"),
            _ => (contestCharacter ? 4 : 1, "本次大赛你获得了第四名", "元！"),
        };
        var amount = (long)multiplier * rewards[Math.Clamp(placing, 1, 4) - 1];
        return (amount, head + "\n获得奖金" + amount + bang);
    }
}
