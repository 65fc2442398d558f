/*
 * Checks what the selling row works out as a whole: the buffs each slot ends up with, the prices
 * that follow, and the meal pickers that fill the row. Tests of buffs place meals or set the run's
 * state, let the row recompute, and read price and buffs from the slots. The pickers are driven
 * through Sell and their entry components, once through real taps. A new run already owns meals 5,
 * 15 and 20, so tests that count owned meals clear them first or include them in the sum.
 */
using SnackStall.Platform;
using SnackStall.Stall;
namespace SnackStall.Tests.Stall;

/// <summary>
/// Buff rows are given as id, type and value. Type 3 adds its value to the price, which the sums
/// below rely on.
/// </summary>
public class SellRowTests
{
    [Fact]
    public void TofuMealsLoseTheirOwnBuffsWhileMealEightyEightStandsAndCopyItsPrice()
    {
        var eightyEight = StallFixture.Meal(88, prices: "30|1|1|1|1", target: "0", buff: "88");
        var tofu = StallFixture.Meal(2, prices: "10|1|1|1|1", isDoufu: 1, target: "0", buff: "100");
        var f = StallFixture.Create([eightyEight, tofu], (88, 0, 0f), (100, 3, 5f));
        f.Place(1, 2);
        // The tofu meal's own buff lifts its price from 10 to 15. Once meal 88 stands in the row,
        // that buff is gone and the price is 88's 30. Deleting 88 has to bring both back, so the
        // row is recomputed on removal too.
        Assert.Equal(15, f.Slot(1).price);

        f.Place(0, 88);
        Assert.DoesNotContain(100, f.Slot(1).buffs);
        Assert.Equal(30, f.Slot(1).price);

        f.Slot(0).DeleteMeal();
        Assert.Contains(100, f.Slot(1).buffs);
        Assert.Equal(15, f.Slot(1).price);
    }

    [Fact]
    public void BuffThirtySixActsOnlyOnTheLastSlotHoldingIt()
    {
        // Five meals of type 2 with base prices 10 to 50. Meals 1 and 3 carry buff 36, so slots 0
        // and 2 hold it: slot 0 keeps its 10, while slot 2 rises from 30 to 50.
        var veg = Enumerable.Range(1, 5).Select(i => StallFixture.Meal(i, type: "2", prices: $"{i * 10}|1|1|1|1",
            target: i is 1 or 3 ? "0" : "0", buff: i is 1 or 3 ? "36" : "0")).ToArray();
        var f = StallFixture.Create(veg, (36, 0, 0f));
        f.Row(1, 2, 3, 4, 5);
        Assert.Equal(10, f.Slot(0).price);
        Assert.Equal(50, f.Slot(2).price);
    }

    [Fact]
    public void FestivalBuffsLandFourTimesWithCharacter27AndTheEventFirst()
    {
        var f = StallFixture.Create([StallFixture.Meal(1, prices: "10|1|1|1|1")], (300, 3, 1f), (301, 3, 2f));
        // The event and festival tables are filled by hand after Create, because Create resets the
        // tables and would drop rows added earlier.
        Tables.LoadEventlData.getInstance().dbDictionary[7] = new Tables.LoadEventlData.EventData { id = 7, buffTarget = 1000, buffId = 301 };
        Tables.LoadCrazyData.getInstance().dbDictionary[3] = new Tables.LoadCrazyData.CrazyData { id = 3, buffTarget = "1", buffId = "300" };
        f.Place(0, 1);
        f.Sell.Event!.GetComponent<Calendar.Event>()!.eventId = 7;
        var festival = f.Sell.CrazyThursday!.GetComponent<Square.CrazyThursday>()!;
        festival.buffID = 3;
        festival.isPlaying = true;
        f.Run.playerBuff.Add(27);
        f.Sell.RefreshAllMealAttribute();
        // The order is part of the check: the event's buff, then the festival's four times, then
        // the meal's own buff 0. The price is 10 + 2 + 4 × 1 = 16.
        Assert.Equal([301, 300, 300, 300, 300, 0], f.Slot(0).buffs);
        Assert.Equal(16, f.Slot(0).price);
    }

    /// <summary>
    /// The day modulo 7 picks the slot: day 8 leaves 1 and gives slot 0, day 12 leaves 5 and gives
    /// slot 4. Day 7 leaves 0 and gives the pair to all six slots. No meal is placed, so empty
    /// slots receive the buffs as well.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(8, new[] { 0 })]
    [InlineData(12, new[] { 4 })]
    public void Character28GivesTheWeekdaysSlotItsPair(int day, int[] slots)
    {
        var f = StallFixture.Create([StallFixture.Meal(1)], (888022, 0, 0f), (888023, 0, 0f));
        f.Run.playerBuff.Add(28);
        f.Run.day = day;
        f.Sell.RefreshAllMealAttribute();
        Assert.Equal(slots, Enumerable.Range(0, 6).Where(i => f.Slot(i).buffs.Contains(888022) && f.Slot(i).buffs.Contains(888023)));
    }

    [Fact]
    public void PriceRecordRisesOnlyAndCompletesItsAchievementOnce()
    {
        var f = StallFixture.Create(StallFixture.Meal(1, prices: "120|1|1|1|1"), StallFixture.Meal(2, prices: "50|1|1|1|1"));
        f.Place(0, 2);
        Assert.Equal(50, f.Store.GetInt("maxMealPrice"));
        f.Place(1, 1);
        // With the meal at 120 gone, the dearest one left costs 50, yet the stored record stays at
        // 120. The later recompute must not announce the achievement a second time.
        f.Slot(1).DeleteMeal();
        Assert.Equal(120, f.Store.GetInt("maxMealPrice"));
        Assert.Equal(1, f.Store.GetInt("achievement7"));
        f.Sell.RefreshAllMealAttribute();
        Assert.Single(f.Game.ToastLog, "成就【顶级小吃】达成");
    }

    /// <summary>
    /// Pages hold four meals and the last takes the rest: 8 meals fill two pages exactly, without
    /// an empty third, and 9 leave one meal on page three.
    /// </summary>
    [Theory]
    [InlineData(8, 2, 4)]
    [InlineData(9, 3, 1)]
    public void PickerPagesOwnedMeals(int owned, int pages, int onLastPage)
    {
        var meals = Enumerable.Range(1, owned).Select(i => StallFixture.Meal(i)).ToArray();
        var f = StallFixture.Create(meals);
        // Drops the meals a new run starts with, so the picker lists exactly the ones given here.
        f.Run.meals.Clear();
        f.Run.mealsCount.Clear();
        foreach (var m in meals)
            f.Give(m.id);
        f.Sell.countEachPage = 4;
        f.Sell.currentOrder = 0;
        f.Sell.AddMeal();
        Assert.Equal(pages, f.Sell.pageCount);
        Assert.Equal(4, f.Sell.SelectMealContent!.Children.Count);
        Assert.True(f.Sell.NextPageArrow!.ActiveSelf);
        Assert.False(f.Sell.PreviousPageArrow!.ActiveSelf);
        for (var p = 2; p <= pages; p++)
            f.Sell.NextPage();
        Assert.Equal(onLastPage, f.Sell.SelectMealContent.Children.Count);
        Assert.False(f.Sell.NextPageArrow.ActiveSelf);
        Assert.True(f.Sell.PreviousPageArrow.ActiveSelf);
    }

    [Fact]
    public void APickerPageShowsItsOwnMealsAfterEntriesAreReused()
    {
        var meals = Enumerable.Range(1, 9).Select(i => StallFixture.Meal(i)).ToArray();
        var f = StallFixture.Create(meals);
        f.Run.meals.Clear();
        f.Run.mealsCount.Clear();
        foreach (var m in meals)
            f.Give(m.id);
        f.Sell.countEachPage = 4;

        // Sums up each entry as id, name and number of lit stars, so data left over from another
        // page shows as a wrong string.
        string[] Shown() => f.Sell.SelectMealContent!.Children.Select(c => c.GetComponent<MealInSelect>()!)
            .Select(e => e.id + ":" + e.Name!.Value + ":" + e.Level!.Children.Count(s => s.GetComponent<Image>()!.Color == MealInSelect.StarOn)).ToArray();

        f.Sell.currentOrder = 0;
        f.Sell.AddMeal();
        Assert.Equal(["1:菜1:0", "2:菜2:0", "3:菜3:0", "4:菜4:0"], Shown());
        f.Sell.NextPage();
        f.Sell.NextPage();
        Assert.Equal(["9:菜9:0"], Shown());
        // The level changes while page three is showing. Page one must therefore read the run
        // again on the way back, not show the stars it had before.
        f.Run.meals[2] = 2;
        f.Sell.PreviousPage();
        f.Sell.PreviousPage();
        Assert.Equal(["1:菜1:0", "2:菜2:2", "3:菜3:0", "4:菜4:0"], Shown());

        // A reused entry places its own meal on the slot the picker was opened for.
        f.Sell.currentOrder = 1;
        f.Sell.AddMeal();
        f.Sell.SelectMealContent!.Children[2].GetComponent<MealInSelect>()!.Select();
        Assert.Equal(3, f.Slot(1).id);
        Assert.False(f.Slot(1).isEmpty);
    }

    [Fact]
    public void MealOneHundredFourStandsOnOneSlotOnly()
    {
        var f = StallFixture.Create(StallFixture.Meal(104), StallFixture.Meal(2));
        f.Run.meals.Clear();
        f.Run.mealsCount.Clear();
        f.Place(0, 104);
        f.Give(2);
        // Both meals are owned, but 104 already stands on slot 0, so the picker leaves it out and
        // offers meal 2 alone.
        f.Sell.AddMeal();
        Assert.Equal([2], f.Sell.meals);
    }

    [Fact]
    public void PickingAMealFromThePickerPutsItOnTheSlot()
    {
        // These are the three meals a new run owns, so the picker has an entry for each, and child
        // 1 is meal 15.
        var f = StallFixture.Create(StallFixture.Meal(5), StallFixture.Meal(15), StallFixture.Meal(20));
        f.Slot(0).ClickAddMeal();
        // Gives the panel time to open before the tap; the second wait lets it close, which shows
        // as a scale of zero.
        f.Game.Advance(0.5f);
        var entry = f.Sell.SelectMealContent!.Children[1];
        Assert.Null(f.Game.Tap(entry));
        f.Game.Advance(0.5f);
        Assert.False(f.Slot(0).isEmpty);
        Assert.Equal(15, f.Slot(0).id);
        Assert.Equal(SnackStall.Platform.Game.CanvasWidth, 1080);
        Assert.Equal(System.Numerics.Vector3.Zero, f.Sell.SelectMeal!.LocalScale);
    }

    [Fact]
    public void TheTenMealChoiceRefusesAnEleventhAndGrantsTheTen()
    {
        var meals = Enumerable.Range(30, 12).Select(i => StallFixture.Meal(i)).ToArray();
        var f = StallFixture.Create(meals);
        f.Run.playerBuff.Add(17);
        f.Sell.RefreshSelectMealPanelAtBegin();
        var entries = f.Sell.SelectMealContentAtBegin!.Children.Select(c => c.GetComponent<SnackStall.Stall.MealSelectAtBegin>()!).ToList();
        Assert.Equal(12, entries.Count);
        // Eleven entries are picked in turn. Ten are kept and the eleventh only raises the toast.
        foreach (var e in entries.Take(11))
            e.Select();
        Assert.Equal(10, f.Sell.selectMeals.Count);
        Assert.Contains("小吃数量已满", f.Game.ToastLog);
        Assert.True(f.Sell.ConfirmSelectMeal!.ActiveSelf);
        f.Sell.ConfirmSelectMealAtBegin();
        // The three starting meals plus the ten chosen. The ids 30 to 41 do not overlap with the
        // starting ones, so none is lost as a duplicate.
        Assert.Equal(13, f.Run.meals.Count);
    }

    [Fact]
    public void ThreeChickenMealsFromThoseAvailable()
    {
        // Only 30, 31 and 34 qualify: 31 shows that type 5 may be one of several. Meal 32 belongs
        // to a player, 33 has ifDark set, 35 carries an ex value and 36 lacks type 5. Exactly
        // three remain, so the outcome is the same however three are drawn.
        var f = StallFixture.Create(StallFixture.Meal(30, type: "5"), StallFixture.Meal(31, type: "1|5"), StallFixture.Meal(32, type: "5", belongPlayer: 9),
            StallFixture.Meal(33, type: "5", ifDark: 1), StallFixture.Meal(34, type: "5"), StallFixture.Meal(35, type: "5", ex: "ExPackage2"), StallFixture.Meal(36, type: "1"));
        f.Run.playerBuff.Add(21);
        f.Sell.Get3ChickenMeal();
        Assert.Equal([5, 15, 20, 30, 31, 34], f.Run.meals.Keys.Order());
    }
}
