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
        && InOwnedPack(meal, store);

    /// <summary>Whether an expansion key ("0" for the base game) is owned: the base game always is, a pack once its key reads above 0.</summary>
    public static bool PackOwned(string ex, IProfileStore store) => ex == "0" || store.GetInt(ex) > 0;

    /// <summary>Whether the meal comes with the base game or with an expansion the player has bought.</summary>
    public static bool InOwnedPack(LoadMealData.MealData meal, IProfileStore store) => PackOwned(meal.ex, store);

    /// <summary>
    /// Dark meals the run can still win, in table order: not owned, reserved for nobody, and from the base game
    /// or an owned expansion.
    /// </summary>
    public static List<int> NotOwnedDarkMeals(PlayerAttribute run, IProfileStore store)
    {
        var ids = new List<int>();
        foreach (var meal in LoadMealData.getInstance().dbDictionary.Values)
        {
            if (meal.ifDark == 1 && meal.belongPlayer == 0 && !run.meals.ContainsKey(meal.id) && InOwnedPack(meal, store))
                ids.Add(meal.id);
        }
        return ids;
    }
}
