using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Stall;

public static class MealAvailability
{
    /// <summary>
    /// A meal is available to the run when it belongs to nobody or to the run's character, is not a dark meal,
    /// and is in the base game or in an expansion whose profile key reads above 0.
    /// </summary>
    public static bool IsAvailable(LoadMealData.MealData meal, PlayerAttribute run, IProfileStore store) =>
        (meal.belongPlayer == 0 || run.playerBuff.Contains(meal.belongPlayer))
        && meal.ifDark == 0
        && (meal.ex == "0" || store.GetInt(meal.ex) > 0);
}
