/*
 * Tests the research lab from paying cook points to collecting a meal or a failure. CreateMeal is
 * the one button for both ends: it starts a research when the lab is Idle, does nothing while
 * Researching and collects when Ready. The draw itself happens in a game tick once the bar is
 * full, so a test must queue its random value before that tick. LabFixture supplies the tables,
 * the run and the scripted random source, and mealId 0 stands for a failed draw.
 */
using SnackStall.Profile;
using SnackStall.Research;

namespace SnackStall.Tests.Research;

public class CreateTests
{
    /// <summary>Starts a research and lets its bar fill, so the next tick draws with the scripted value.</summary>
    private static void ResearchAndDraw(LabFixture f, int draw)
    {
        // Exactly the price, so the run is left with 0 points and a later refund can be read off
        // directly.
        f.Run.cookPoint = f.Lab.CreateSpend;
        f.Lab.CreateMeal();
        Assert.Equal(Create.Researching, f.Lab.state);
        f.Random.Next(draw);
        // Fills the bar by hand instead of waiting; the short frame after it notices the full bar
        // and draws.
        f.LabBar.time = f.LabBar.createTime;
        f.Game.Advance(0.02f);
        Assert.Equal(Create.Ready, f.Lab.state);
    }

    /// <summary>
    /// Weights 4 and 6 give Range(0, 11), whose upper end is exclusive, so 0 to 10 can come up. A
    /// draw equal to the running sum still belongs to that meal: 4 gives 30, and 5 to 10 give 31. A
    /// counted failure weight would have widened the range to 1011.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]
    [InlineData(4, 30)]
    [InlineData(5, 31)]
    [InlineData(10, 31)]
    public void WithOnlyTheThreeStartingMealsTheDrawIgnoresTheFailureWeight(int draw, int expected)
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 4), LabFixture.Meal(31, 6)]);
        f.Lab.emptyWeight = 1000;
        ResearchAndDraw(f, draw);
        Assert.Equal((0, 11), f.Random.Asked[^1]);
        Assert.Equal(expected, f.Lab.mealId);
    }

    [Fact]
    public void WithFourMealsTenOfTheTwentyOneDrawsFail()
    {
        var outcomes = new List<int>();
        for (var a = 0; a <= 20; a++)
        {
            var f = LabFixture.Create([LabFixture.Meal(40, 0), LabFixture.Meal(30, 4), LabFixture.Meal(31, 6)]);
            // The fourth owned meal brings the failure weight into the draw: 4 + 6 + 10 = 20,
            // asked for as Range(0, 21).
            f.Own(40);
            f.Lab.emptyWeight = 10;
            ResearchAndDraw(f, a);
            Assert.Equal((0, 21), f.Random.Asked[^1]);
            outcomes.Add(f.Lab.mealId);
        }
        // Owning meal 40 leaves 30 (4) and 31 (6): 0..4 give 30, 5..10 give 31, 11..20 fall into the failure share.
        Assert.Equal(Enumerable.Repeat(30, 5).Concat(Enumerable.Repeat(31, 6)).Concat(Enumerable.Repeat(0, 10)), outcomes);
    }

    /// <summary>
    /// The running sum after meal 30 is 0, and a draw of 0 does not exceed it, so even weight 0
    /// leaves the first candidate one value.
    /// </summary>
    [Fact]
    public void AWeightlessCandidateAtTheHeadIsDrawnOnZero()
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 0), LabFixture.Meal(31, 6)]);
        ResearchAndDraw(f, 0);
        Assert.Equal(30, f.Lab.mealId);
    }

    [Fact]
    public void CandidatesAreTheUnownedMealsAvailableToTheRun()
    {
        // Meal 30 is open to all, 31 needs buff 7, which the run gets, and 32 needs the absent
        // buff 8. 33 is dark, 34 waits for the unset key ex1, and 35 is unlocked by ex2 in the
        // store.
        var f = LabFixture.Create([
            LabFixture.Meal(30, 1), LabFixture.Meal(31, 1, belongPlayer: 7), LabFixture.Meal(32, 1, belongPlayer: 8),
            LabFixture.Meal(33, 1, ifDark: 1), LabFixture.Meal(34, 1, ex: "ex1"), LabFixture.Meal(35, 1, ex: "ex2"),
        ]);
        f.Run.playerBuff.Add(7);
        f.Store.SetInt("ex2", 1);
        Assert.Equal([30, 31, 35], f.Lab.Candidates().Select(m => m.id));
        f.Own(31);
        Assert.Equal([30, 35], f.Lab.Candidates().Select(m => m.id));
    }

    [Fact]
    public void AResearchRunsOnScaledTimeAndIsCollectedIntoTheOwnedMeals()
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 5)]);
        // One research costs 100 here, so 50 points must remain both after the start and after
        // collecting.
        f.Run.cookPoint = 150;
        f.Wait(1f);
        Assert.False(f.LabBar.Node.ActiveSelf);
        Assert.True(f.Lab.Probability!.ActiveSelf);
        Assert.Equal("研发", f.Lab.CreateButtonText!.Value);

        f.Lab.CreateMeal();
        Assert.Equal(50, f.Run.cookPoint);
        f.Wait(0.1f);
        Assert.Equal("研发中", f.Lab.CreateButtonText.Value);
        Assert.True(f.LabBar.Node.ActiveSelf);
        Assert.False(f.Lab.Probability.ActiveSelf);
        f.Lab.CreateMeal(); // researching: the button does nothing
        Assert.Equal(Create.Researching, f.Lab.state);

        f.Game.Time.TimeScale = 2f;
        f.Random.Next(3);
        // At double speed the bar needs half its time; the extra 0.2 seconds make sure the drawing
        // tick is included.
        f.Wait(f.LabBar.createTime / 2f + 0.2f);
        Assert.Equal(Create.Ready, f.Lab.state);
        Assert.Equal(30, f.Lab.mealId);
        Assert.Equal("收获", f.Lab.CreateButtonText.Value);
        // A finished research is not owned yet; only the next press adds the meal.
        Assert.False(f.Run.meals.ContainsKey(30));

        f.Lab.CreateMeal();
        Assert.Equal(Create.Idle, f.Lab.state);
        Assert.Equal(0f, f.LabBar.time);
        Assert.Equal(0, f.Run.meals[30]);
        Assert.Equal(0, f.Run.mealsCount[30]);
        Assert.Equal(50, f.Run.cookPoint);
        Assert.Equal("<color=#666600>恭喜你,研发出了</color>\n<color=#FF9900>菜30</color>", f.Lab.NewMealDesc!.Value);
        Assert.Equal("特性：特性30", f.Lab.NewMealBuff!.Value);
        Assert.Equal("Sprites/meal/30", f.Lab.NewMealIcon!.Sprite);
        Assert.True(f.Lab.NewMealTips!.ActiveSelf);
        // Gives the result popup time to reach full size.
        f.Wait(0.5f);
        Assert.Equal(System.Numerics.Vector3.One, f.Lab.NewMeal!.LocalScale);
    }

    [Fact]
    public void AFailureGivesBackAHundredCookPointsWhenCollected()
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 5)]);
        // With a fourth owned meal failure becomes possible: weight 5 covers draws 0 to 5, so 6 is
        // the first one that fails.
        f.Own(40);
        // A price of 300 shows that the refund is a fixed 100 and not the amount spent.
        f.Lab.CreateSpend = 300;
        ResearchAndDraw(f, 6);
        Assert.Equal(0, f.Lab.mealId);
        Assert.Equal(0, f.Run.cookPoint);

        f.Lab.CreateMeal();
        Assert.Equal(100, f.Run.cookPoint);
        Assert.Equal("很遗憾，研发失败。", f.Lab.NewMealDesc!.Value);
        Assert.Equal("", f.Lab.NewMealBuff!.Value);
        Assert.False(f.Lab.NewMealTips!.ActiveSelf);
        Assert.False(f.Run.meals.ContainsKey(30));
        Assert.Equal(Create.Idle, f.Lab.state);
    }

    [Fact]
    public void TheButtonRefusesWithoutCookPointsOrCandidates()
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 5)]);
        // One point below the price is the closest case that must be refused without a charge.
        f.Run.cookPoint = f.Lab.CreateSpend - 1;
        f.Lab.CreateMeal();
        Assert.Equal(Create.Idle, f.Lab.state);
        Assert.Equal(f.Lab.CreateSpend - 1, f.Run.cookPoint);
        Assert.Equal(["厨艺不足"], f.Game.ToastLog);

        // Now the points suffice but no candidate is left, so the refusal must come before any
        // points are taken.
        f.Own(30);
        f.Run.cookPoint = 1000;
        f.Lab.CreateMeal();
        Assert.Equal(Create.Idle, f.Lab.state);
        Assert.Equal(1000, f.Run.cookPoint);
        Assert.Equal("已解锁全部可研发小吃", f.Game.ToastLog[^1]);
    }

    [Theory]
    [InlineData(GameMode.HundredDays, 40, 1)]
    [InlineData(GameMode.Endless, 0, 0)]
    [InlineData(GameMode.Inspector, 0, 0)]
    public void CollectingTheFortiethMealCompletesAchievementFourOnlyInTheHundredDayMode(int mode, int maxMeal, int achievement)
    {
        // The table gets meals 100 to 136, but the run owns only 100 to 135: with the three
        // starting meals that makes 39. Draw 0 lands on the first remaining candidate, so
        // collecting it gives the fortieth meal.
        var extra = Enumerable.Range(100, 37).Select(id => LabFixture.Meal(id, 0)).Append(LabFixture.Meal(30, 5)).Append(LabFixture.Meal(31, 5));
        var f = LabFixture.Create(extra);
        f.Own(Enumerable.Range(100, 36).ToArray());
        // Must follow LabFixture.Create, which sets the mode back to HundredDays.
        GameMode.gameMode = mode;
        Assert.Equal(39, f.Run.meals.Count);

        ResearchAndDraw(f, 0);
        f.Lab.CreateMeal();
        Assert.Equal(40, f.Run.meals.Count);
        Assert.Equal(maxMeal, f.Store.GetInt("maxMeal"));
        Assert.Equal(achievement, f.Store.GetInt("achievement4"));
        Assert.Equal(achievement == 1, f.Game.ToastLog.Contains("成就【百变烹饪】达成"));
    }

    [Fact]
    public void TheMealRecordOnlyRises()
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 5), LabFixture.Meal(31, 5)]);
        // Collecting brings the run to four meals, fewer than the stored 10, so the record must
        // stay.
        f.Store.SetInt("maxMeal", 10);
        ResearchAndDraw(f, 0);
        f.Lab.CreateMeal();
        Assert.Equal(10, f.Store.GetInt("maxMeal"));
        Assert.Equal(0, f.Store.GetInt("achievement4"));
    }

    [Fact]
    public void InstantCompletionFinishesOnlyARunningResearch()
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 5)]);
        f.Store.SetInt("chanchan", 10);

        // Idle: no charge, and the lab does not jump to a result that was never drawn.
        f.Lab.ADComplete();
        f.Wait(0.1f);
        Assert.Equal(Create.Idle, f.Lab.state);
        Assert.Equal(10, f.Store.GetInt("chanchan"));
        Assert.False(f.Lab.ADButton!.ActiveSelf);

        f.Lab.CreateMeal();
        f.Wait(0.1f);
        Assert.True(f.Lab.ADButton.ActiveSelf);
        f.Lab.ADComplete();
        // Completion costs 10 and only fills the bar; the lab stays Researching until the next
        // tick draws, which is why the value is queued in between.
        Assert.Equal(0, f.Store.GetInt("chanchan"));
        Assert.Equal(Create.Researching, f.Lab.state);
        f.Random.Next(0);
        f.Game.Advance(0.02f);
        Assert.Equal(Create.Ready, f.Lab.state);
        Assert.Equal(30, f.Lab.mealId);
        f.Game.Advance(0.02f);
        Assert.False(f.Lab.ADButton.ActiveSelf);

        // The balance is 0 by now, so the empty toast log shows that the state is checked before
        // the price.
        f.Lab.ADComplete();
        Assert.Empty(f.Game.ToastLog);
        Assert.Equal(Create.Ready, f.Lab.state);
    }

    [Fact]
    public void InstantCompletionWithoutEnoughChanchanChangesNothing()
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 5)]);
        // One less than the price of 10.
        f.Store.SetInt("chanchan", 9);
        f.Lab.CreateMeal();
        f.Lab.ADComplete();
        Assert.Equal(["铲铲不足"], f.Game.ToastLog);
        Assert.Equal(9, f.Store.GetInt("chanchan"));
        Assert.True(f.LabBar.time < f.LabBar.createTime);
    }

    [Fact]
    public void FlyShowShowsTheViewAndBringsThePanelBack()
    {
        var f = LabFixture.Create([LabFixture.Meal(30, 5)]);
        // Taken before FlyShow, which moves the panel away to (1000, 1000) and lets it glide back
        // here.
        var home = f.Lab.Port!.LocalPosition;
        Assert.Equal(System.Numerics.Vector3.Zero, f.Lab.Node.LocalScale);
        f.Lab.FlyShow();
        Assert.Equal(new System.Numerics.Vector3(1000, 1000, 0), f.Lab.Port.LocalPosition);
        Assert.Equal(System.Numerics.Vector3.One, f.Lab.Node.LocalScale);
        f.Wait(0.3f);
        Assert.Equal(home, f.Lab.Port.LocalPosition);
        // A null result means that the tap reached the button, so nothing covers the panel after
        // the flight.
        Assert.Null(f.Game.Tap(f.Lab.Port.Child("CreateButton")!));
    }
}
