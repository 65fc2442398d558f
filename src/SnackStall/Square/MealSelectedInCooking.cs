using SnackStall.Platform;

namespace SnackStall.Square;

/// <summary>One of the player's three chosen meals; a tap picks it for the next round.</summary>
public sealed class MealSelectedInCooking : Component
{
    public int order;
    public CookingContest? Contest;

    public void Click() => (Contest ?? CookingContest.Find(Game))?.RefreshSelectedMealUI(order);
}
