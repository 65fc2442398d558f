using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Square;

/// <summary>One owned meal in the contest's list: icon, name, quality marks and the chosen mark.</summary>
public sealed class MealInCooking : Component
{
    public int id;
    public Image? Icon;
    public Text? Name;
    public Node? Level;
    public Node? SelectedUI;
    public CookingContest? Contest;

    /// <summary>Shows the meal: the first L marks yellow for quality level L, the fourth mark only where a fourth level exists.</summary>
    public void Init()
    {
        SelectedUI?.SetActive(false);
        if (!LoadMealData.getInstance().dbDictionary.TryGetValue(id, out var meal))
            return;
        if (Icon != null)
            MealArt.Apply(Icon, meal);
        if (Name != null)
            Name.Value = meal.name;
        if (Level == null)
            return;
        var run = PlayerAttribute.getInstance();
        run.meals.TryGetValue(id, out var level);
        for (var i = 0; i < Level.Children.Count; i++)
        {
            if (Level.Children[i].GetComponent<Image>() is { } mark)
                mark.Color = i < level ? MealInSelect.StarOn : MealInSelect.StarOff;
        }
        Level.Child(3)?.SetActive(run.HasBuff(2) || run.HasBuff(14) || run.HasBuff(33));
    }

    public void Click() => (Contest ?? CookingContest.Find(Game))?.ToggleMeal(this);
}
