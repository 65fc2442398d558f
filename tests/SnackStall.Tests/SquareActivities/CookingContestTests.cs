/*
 * Checks the cooking contest from its scoring rules up to whole contests played through the scene.
 * The rules for round points, placing and reward are static and tested with plain numbers. The
 * scene tests follow a fixed path: Enter, Play, choose three meals, ConfirmMeals, then for each
 * round RefreshSelectedMealUI, BeginGame and HideResultPanel, with waits while the animations run.
 * The fixture's PlayContest walks that path at once; tests about taps, choices or timing take the
 * steps singly.
 */
using SnackStall.Profile;
using SnackStall.Square;
using SnackStall.Tests.Research;

namespace SnackStall.Tests.SquareActivities;

public class CookingContestTests
{
    /// <summary>Meals 201 to 203 outscore every opponent (scores 103 to 114) under every theme and level.</summary>
    private static ExchangeContestFixture WithStrongMeals(int score = 500)
    {
        // The same score stands at every level, so a meal's level cannot change who wins a round.
        var f = ExchangeContestFixture.Create(null, ExchangeContestFixture.ContestMeal(201, $"{score}|{score}|{score}|{score}|{score}"),
            ExchangeContestFixture.ContestMeal(202, $"{score}|{score}|{score}|{score}|{score}"),
            ExchangeContestFixture.ContestMeal(203, $"{score}|{score}|{score}|{score}|{score}"));
        // Meals 101 and 102 are owned as well, so there is something to click once three are
        // chosen.
        foreach (var id in new[] { 201, 202, 203, 101, 102 })
            f.Run.AddMeal(id);
        // Day 9 is a Tuesday, when the contest is open.
        f.Run.day = 9;
        return f;
    }

    /// <summary>
    /// The lowest score gains 1 point and the highest 4. In 7, 7, 1, 7 the third opponent gets 1,
    /// and the tied ones rise in listed order, 2, 3 and 4, which leaves the player on top.
    /// </summary>
    [Theory]
    // Scores in the order opponent 1, 2, 3, player; points gained in the same order.
    [InlineData(5, 5, 5, 5, 1, 2, 3, 4)]
    [InlineData(9, 1, 1, 1, 4, 1, 2, 3)]
    [InlineData(3, 2, 1, 9, 3, 2, 1, 4)]
    [InlineData(7, 7, 1, 7, 2, 3, 1, 4)]
    [InlineData(8, 9, 10, 1, 2, 3, 4, 1)]
    public void ARoundRanksTheScoresWithTiesToThePlayer(int n1, int n2, int n3, int player, int p1, int p2, int p3, int pp) =>
        Assert.Equal([p1, p2, p3, pp], CookingContest.RoundPoints(n1, n2, n3, player));

    /// <summary>
    /// The placing is one more than the number of opponents ahead: 8 against 8, 5 and 3 is first,
    /// and 3 against 9, 10 and 8 is fourth.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 5, 3, 1)]
    [InlineData(8, 8, 9, 3, 2)]
    [InlineData(3, 9, 10, 8, 4)]
    [InlineData(12, 6, 6, 6, 1)]
    public void PlacingCountsOnlyOpponentsWithStrictlyMorePoints(int player, int n1, int n2, int n3, int placing) =>
        Assert.Equal(placing, CookingContest.Placing(player, n1, n2, n3));

    /// <summary>
    /// First place pays 5000 once, three times for a sweep, five times with character30 and ten
    /// times with both. Lower placings have multipliers of their own: second 2000 × 5, fourth 300 ×
    /// 4. The texts are compared exactly, and first and second place end in a half-width
    /// exclamation mark, third and fourth in a full-width one.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, 15000L, "本次大赛你获大获全胜\n获得奖金15000元!")]
    [InlineData(1, true, true, 50000L, "本次大赛你获大获全胜\n获得奖金50000元!")]
    [InlineData(1, false, false, 5000L, "本次大赛你获得了第一名\n获得奖金5000元!")]
    [InlineData(1, false, true, 25000L, "本次大赛你获得了第一名\n获得奖金25000元!")]
    [InlineData(2, false, true, 10000L, "本次大赛你获得了第二名\n获得奖金10000元!")]
    [InlineData(3, false, false, 1000L, "本次大赛你获得了第三名\n获得奖金1000元！")]
    [InlineData(4, false, true, 1200L, "本次大赛你获得了第四名\n获得奖金1200元！")]
    public void RewardsUseThePlacingsMultiplier(int placing, bool sweep, bool character30, long amount, string text) =>
        Assert.Equal((amount, text), CookingContest.Reward(placing, sweep, character30, [5000, 2000, 1000, 300]));

    [Fact]
    public void AMealScoresTheElementOfItsLevelAndTheContestCharacterAddsAPointPerHundredSold()
    {
        var f = ExchangeContestFixture.Create(null, ExchangeContestFixture.ContestMeal(201, "1|2|3|4|5"));
        // ContestMeal writes the same scores under every theme, so the theme chosen here does not
        // affect the result.
        f.Contest.currentTheme = 4;
        Assert.Equal(3, f.Contest.GetScoreOftheme(201, 2));
        Assert.Equal(3, f.Contest.MealScore(201, 2, 250, contestCharacter: false));
        // Level 2 reads the third element, 3, and 250 sold add two whole hundreds, making 5;
        // below, 99 sold add nothing.
        Assert.Equal(5, f.Contest.MealScore(201, 2, 250, contestCharacter: true));
        Assert.Equal(1, f.Contest.MealScore(201, 0, 99, contestCharacter: true));
    }

    [Fact]
    public void ChoosingTakesThreeMealsAFourthChangesNothingAndFreeingOneHidesConfirm()
    {
        var f = WithStrongMeals();
        f.Contest.Enter();
        f.Contest.Play();
        f.Wait(2f);
        foreach (var id in new[] { 201, 202, 203 })
            f.Row(id).Click();
        Assert.Equal([201, 202, 203], f.Contest.selectedMeals);
        Assert.True(f.Contest.Confirm!.ActiveSelf);
        f.Row(101).Click();
        Assert.Equal([201, 202, 203], f.Contest.selectedMeals);
        Assert.False(f.Row(101).SelectedUI!.ActiveSelf);

        f.Row(202).Click();
        // A freed place keeps a 0 instead of closing up, so the other meals hold their round order
        // and the next choice fills the gap.
        Assert.Equal([201, 0, 203], f.Contest.selectedMeals);
        Assert.False(f.Contest.Confirm.ActiveSelf);
        Assert.False(f.Contest.selectedMealIcons[1]!.Node.ActiveSelf);
        f.Row(101).Click();
        Assert.Equal([201, 101, 203], f.Contest.selectedMeals);
        Assert.True(f.Contest.Confirm.ActiveSelf);
    }

    [Fact]
    public void TheMealListHoldsEveryOwnedMeal()
    {
        var f = WithStrongMeals();
        f.Contest.Play();
        var rows = f.Contest.UnlockMeals!.Children.Count;
        Assert.Equal(f.Run.meals.Count, rows);
        // The division is an integer one, so the list grows by 230 for every four meals: five give
        // 460 and eight give 690.
        Assert.Equal(rows / 4 * 230 + 230, f.Contest.UnlockMeals.Size.Y);
    }

    [Fact]
    public void OpponentsDrawFromTheBestFourTheNextFourAndTheFourAfter()
    {
        var random = new ScriptedRandom();
        var f = ExchangeContestFixture.Create(random);
        var pool = CookingContest.OpponentPool(0);
        // The three starting meals have no scores and sink to the bottom; 101 to 112 score 103 to 114.
        Assert.Equal(15, pool.Count);
        Assert.Equal(Enumerable.Range(101, 12), pool.Skip(3).Select(p => p.Id));
        Assert.Equal(114, pool[^1].Score);
        // The first three answers pick pool positions 14, 10 and 3, one from each group of four,
        // best first; the last three set the order.
        random.Next(14, 10, 3, 2, 0, 0);
        var picks = f.Contest.Get3NpcMealId(pool);
        // Upper bounds are exclusive, so (11, 15) covers the top four of fifteen. The shrinking
        // ranges draw from the picks still left: index 2 takes 3, then index 0 takes 14, then 10
        // remains.
        Assert.Equal([(11, 15), (7, 11), (3, 7), (0, 3), (0, 2), (0, 1)], random.Asked);
        Assert.Equal([3, 14, 10], picks);
    }

    [Fact]
    public void ASweepPaysThreeTimesTheFirstRewardCountsTheWinAndSavesDone()
    {
        var f = WithStrongMeals();
        f.Run.money = 0;
        // With 99 wins stored beforehand, this win is the hundredth and must bring the
        // achievement.
        f.Store.SetInt(CookingContest.CookCountKey, 99);
        f.PlayContest(201, 202, 203);
        // A sweep is the top 4 points in all three rounds.
        Assert.Equal(12, f.Contest.point);
        Assert.Equal(3L * f.Contest.reward1, f.Run.money);
        Assert.True(f.Contest.isDone);
        Assert.Equal(100, f.Store.GetInt(CookingContest.CookCountKey));
        Assert.Equal(1, f.Store.GetInt(Achievements.Key(12)));
        Assert.Contains("成就【我总是冠军】达成", f.Toasts);
        Assert.Contains("本次大赛你获大获全胜\n获得奖金15000元!", f.Contest.RewardDesc!.Value);
        // The test itself never saves, so the slot read here was written while the contest was
        // played, with the reward already in it.
        var slot = SnackStall.State.SaveAndReload.Parse(f.Store.GetString("data")!).Data!;
        Assert.True(slot.isDone);
        Assert.Equal(3L * f.Contest.reward1, slot.money);
    }

    [Fact]
    public void ARewardWithMoneyAtTheTopStopsThereInsteadOfWrapping()
    {
        var f = WithStrongMeals();
        // Only 10 below the limit, any of the rewards would overflow a long; the sum must stop at
        // long.MaxValue.
        f.Run.money = long.MaxValue - 10;
        f.PlayContest(201, 202, 203);
        Assert.Equal(long.MaxValue, f.Run.money);
    }

    [Fact]
    public void TheContestCharacterSweepsForTenTimes()
    {
        var f = WithStrongMeals();
        f.Run.playerBuff.Add(CookingContest.ContestCharacter);
        f.Run.money = 0;
        f.PlayContest(201, 202, 203);
        // The contest character's bonus and the sweep together pay ten times the first reward,
        // against three times for a sweep alone.
        Assert.Equal(10L * f.Contest.reward1, f.Run.money);
    }

    [Fact]
    public void WeakMealsPlaceFourthWithThreePoints()
    {
        var f = WithStrongMeals(score: 1);
        f.Run.money = 0;
        f.PlayContest(201, 202, 203);
        // A score of 1 is below every opponent's, so each round brings the minimum of 1 point.
        Assert.Equal(3, f.Contest.point);
        Assert.Equal(30, f.Contest.point + f.Contest.npcPoint1 + f.Contest.npcPoint2 + f.Contest.npcPoint3);
        Assert.Equal(f.Contest.reward4, f.Run.money);
        // Only a first place may raise the stored count of wins, so it stays at 0.
        Assert.Equal(0, f.Store.GetInt(CookingContest.CookCountKey));
        Assert.Equal("本轮你排名第四\n获得1分", f.Contest.ResultDesc!.Value);
    }

    [Fact]
    public void TapsDuringTheAnimationsChangeNothing()
    {
        var f = WithStrongMeals();
        f.Contest.Enter();
        f.Contest.Play();
        // The second call comes while the first one's animation is running and must not disturb
        // it.
        f.Contest.Play();
        f.Wait(2f);
        foreach (var id in new[] { 201, 202, 203 })
            f.Row(id).Click();
        f.Contest.ConfirmMeals();
        // The opponents are still on their way in: no round can start.
        f.Contest.RefreshSelectedMealUI(0);
        Assert.Equal(CookingContest.BusyToast, f.Toasts[^1]);
        f.Contest.BeginGame();
        Assert.Equal(0, f.Contest.currentRound);
        f.Wait(2f);

        f.Contest.RefreshSelectedMealUI(0);
        f.Contest.BeginGame();
        // A repeated start must not count as another round, so currentRound stays at 1.
        f.Contest.BeginGame();
        Assert.Equal(1, f.Contest.currentRound);
        // The first round's result is still on its way: picking the next meal waits for it.
        f.Contest.RefreshSelectedMealUI(1);
        Assert.False(f.Contest.Begin!.ActiveSelf);
        // Closing a result that has not come up yet does nothing either.
        f.Contest.HideResultPanel();
        Assert.True(f.Contest.IsRoundShowing);
        f.Wait(1f);
        f.Contest.HideResultPanel();
        // The second call finds the panel already closing and must not move the contest on again.
        f.Contest.HideResultPanel();
        Assert.False(f.Contest.isDone);
        // The slot already played cannot be picked again.
        f.Contest.RefreshSelectedMealUI(0);
        Assert.False(f.Contest.Begin.ActiveSelf);
        // The refused pick leaves the order at the slot already played.
        Assert.Equal(0, f.Contest.mealOrder);
    }

    [Fact]
    public void EnteringAfterTheContestShowsDoneUntilTheNextTuesday()
    {
        var f = WithStrongMeals();
        f.PlayContest(201, 202, 203);
        f.Contest.HideRewardPanel();
        f.Contest.Exit();
        f.Contest.Enter();
        Assert.True(f.Contest.Done!.ActiveSelf);
        Assert.False(f.Contest.PlayButton!.ActiveSelf);

        // Six day changes lead from day 9 to day 15, and the finished state must hold through
        // each; the seventh reaches Tuesday, day 16, and clears it.
        for (var day = 10; day <= 15; day++)
        {
            f.NextDay();
            Assert.True(f.Contest.isDone, $"day {day}");
        }
        f.NextDay();
        Assert.Equal(16, f.Run.day);
        Assert.False(f.Contest.isDone);
        // The buttons are checked after Refresh, which brings the panel in line with the cleared
        // state.
        f.Contest.Refresh();
        Assert.True(f.Contest.PlayButton.ActiveSelf);
        Assert.False(f.Contest.Done.ActiveSelf);
    }

    [Fact]
    public void TheContestCharacterGetsAFreshContestEveryDay()
    {
        var f = WithStrongMeals();
        f.Run.playerBuff.Add(CookingContest.ContestCharacter);
        f.PlayContest(201, 202, 203);
        // Day 10 is not a Tuesday, so the fresh contest comes from the character alone.
        f.NextDay();
        Assert.Equal(10, f.Run.day);
        Assert.False(f.Contest.isDone);
        Assert.Equal(0, f.Contest.currentRound);
        // The meal slots used up in the earlier rounds must all be showing again.
        Assert.All(f.Contest.SelectMeals!.Children, c => Assert.True(c.ActiveSelf));
    }
}
