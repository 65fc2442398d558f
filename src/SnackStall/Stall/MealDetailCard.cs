/*
 * Fills a card with one placed meal's details and pops it up. Show joins three sources: the meal
 * table for texts, the run for stars and sales, and the slot itself for price and cycle. Close and
 * IsOpen work on the same Panel node.
 */
using System.Numerics;
using SnackStall.Layout;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Stall;

/// <summary>The meal detail card opened from a stall slot: story, stars, current price and cycle, own buff.</summary>
public sealed class MealDetailCard : Component
{
    public const string Tag = "MealDetail";

    public Node? Panel;
    public Text? Name;
    public Image? Icon;
    public Text? Stats;
    public Text? Desc;
    public Text? BuffDesc;
    public Node? Stars;

    public void Show(Meal slot)
    {
        // An id missing from the table leaves the card as it was and does not open it.
        if (!LoadMealData.getInstance().dbDictionary.TryGetValue(slot.id, out var meal))
            return;
        var run = PlayerAttribute.getInstance();
        // A meal the run has no entry for reads as level 0 with 0 sold.
        run.meals.TryGetValue(slot.id, out var level);
        run.mealsCount.TryGetValue(slot.id, out var sold);
        if (Name != null)
            Name.Value = meal.name;
        if (Icon != null)
            MealArt.Apply(Icon, meal);
        if (Stats != null)
        {
            // The level indexes the cost list, so at level 1 with a second cost of 250 and 180
            // sold, 70 remain. Past the list's end the phrase is dropped.
            var next = level < BarText.Count(meal.levelUpCost) ? "，升星还需" + Math.Max(0, BarText.IntAt(meal.levelUpCost, level) - sold) + "份" : "";
            Stats.Value = $"售价 {slot.price}元    出餐 {slot.cycle:0.##}秒\n已售出 {sold}份{next}";
        }
        if (Desc != null)
            Desc.Value = meal.desc;
        if (BuffDesc != null)
            BuffDesc.Value = "特效：" + meal.buffDesc;
        if (Stars != null)
        {
            for (var i = 0; i < Stars.Children.Count; i++)
            {
                if (Stars.Children[i].GetComponent<Image>() is { } star)
                    star.Color = i < level ? MealInSelect.StarOn : MealInSelect.StarOff;
            }
            if (Stars.Children.Count >= 4)
                Stars.Children[3].SetActive(Meal.AllowsFourthLevel(run));
        }
        if (Panel != null)
            Popup.Open(Panel);
    }

    public void Close()
    {
        if (Panel != null)
            Popup.Close(Panel);
    }

    public bool IsOpen => Panel != null && Panel.LocalScale != Vector3.Zero;
}
