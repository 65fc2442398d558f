using SnackStall.Profile;
using SnackStall.State;

namespace SnackStall.Stall;

/// <summary>Quality levels: a meal rises one star when its sales reach the threshold of its level.</summary>
public sealed partial class Meal
{
    public const string MealCountLevelOver3Key = "mealCountLevelOver3";
    public const int ChanceMeal = 45;

    private static readonly string[] StarTexts =
    [
        "",
        "的品质提升为<color=#666600>一星</color>",
        "的品质提升为<color=#666600>二星</color>",
        "的品质提升为<color=#666600>三星</color>",
        "的品质提升为<color=#666600>四星</color>",
    ];

    /// <summary>Whether the run's character lets meals rise to a fourth star.</summary>
    public static bool AllowsFourthLevel(PlayerAttribute run) => run.HasBuff(2) || run.HasBuff(14) || run.HasBuff(33);

    /// <summary>Set by a sale of meal 45: the slot saves the run when that sale is complete.</summary>
    private bool _saveAfterSale;

    private void SaveIfAsked()
    {
        if (!_saveAfterSale)
            return;
        _saveAfterSale = false;
        SaveAndReload.Find(Game)?.SaveData();
    }

    public void CheckLevelUp()
    {
        var run = Run;
        var row = Row;
        if (row == null || !run.meals.TryGetValue(id, out var l))
            return;
        if (l >= 3 && !(l == 3 && AllowsFourthLevel(run)))
            return;
        var s = SaleCount;
        if (id == ChanceMeal)
        {
            if (s % 100 == 0 || (run.HasBuff(2) && s % 50 == 0))
            {
                if (Services.Random.Range(0, 100) < 20)
                    RaiseLevel(row);
            }
            // Saved once the sale is complete (timer rewound, next portion taken): a save taken here would
            // hold a paid portion whose timer is still due, and continuing it would sell that portion again.
            _saveAfterSale = true;
            return;
        }
        var threshold = BarText.IntAt(row.levelUpCost, l);
        if (run.HasBuff(2))
            threshold /= 2;
        if (s < threshold)
            return;
        RaiseLevel(row);
    }

    private void RaiseLevel(Tables.LoadMealData.MealData row)
    {
        var run = Run;
        var newLevel = run.meals[id] + 1;
        run.meals[id] = newLevel;
        Sell.RefreshAllMealAttribute();
        // A sale-count hold (buff type 17) puts the level straight back: a rise it undoes grants nothing.
        if (run.meals.GetValueOrDefault(id) < newLevel)
            return;
        run.AddCookPoint(BarText.IntAt(row.cookPoint, newLevel));
        if (run.HasBuff(18))
            run.AddCookPoint(50);
        _tips?.ShowTips(row.name + StarTexts[Math.Min(newLevel, 4)]);
        if (newLevel < 3)
            return;
        if (newLevel == 3 || id != ChanceMeal)
            Chanchan.Instance?.GetChanchanReward(5, false);
        var c = run.MealCountLevelOver3();
        if (GameMode.gameMode != GameMode.HundredDays)
            return;
        var store = Services.Store;
        if (store.GetInt(MealCountLevelOver3Key) < c)
            store.SetInt(MealCountLevelOver3Key, c);
        if (store.GetInt(MealCountLevelOver3Key) >= 30)
            Achievements.Complete(store, 5, "成就【美食之王】达成", _tips);
    }

    /// <summary>A sold grilled meal advances every running slot that has a speed-up.</summary>
    public void CheckSpeedUpCycle()
    {
        if (!InCategory(3))
            return;
        foreach (var slot in Sell.Slots)
        {
            if (!slot.isEmpty && !slot.stop && slot.speedUpCycle > 0f)
                slot.time += slot.speedUpCycle;
        }
    }
}
