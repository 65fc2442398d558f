/*
 * Checks the prize wheel first as plain arithmetic, then as drawn and played. A base angle and the
 * pity count go through Turntable.FinalAngle, and Turntable.Outcome turns the resulting angle into
 * a prize number from 0 to 5. The layout tests hold the drawn slices and labels to those same
 * sectors. The play tests build a SquareFixture, queue the random draws, start a spin and let time
 * pass with Wait, then read money, counters, toasts and the store. After a settled spin they call
 * Reset with the prize number before the next one, as the prize panel stays open until then.
 */
using System.Numerics;
using SnackStall.Square;

namespace SnackStall.Tests.SquareActivities;

public class TurntableTests
{
    /// <summary>
    /// The two pity limits handed to FinalAngle. Up to 10 the top prize can't be hit, from 11 it
    /// can, and from 40 it is forced. The tests sit on both sides of each limit, so changing a
    /// value here means working out the expected angles and counts again.
    /// </summary>
    private const int Zero = 10;
    private const int One = 40;

    [Theory]
    // No character buff, pity between the limits: the edge nudge, and a top-prize angle stays.
    [InlineData(355, 11, false, 5)]
    [InlineData(350, 11, false, 350)]
    // Within the zeroTime window the top prize is pushed on to no prize.
    [InlineData(350, 10, false, 10)]
    [InlineData(346, 1, false, 6)]
    [InlineData(345, 1, false, 345)]
    // The wheel character: the small prizes move into 217 to 325.
    [InlineData(0, 11, true, 217)]
    [InlineData(216, 11, true, 325)]
    [InlineData(217, 11, true, 217)]
    [InlineData(355, 11, true, 220)]
    public void AngleRulesApplyInTheirOrder(int r, int pity, bool wheelBuff, int expected)
    {
        // Thirteen full turns plus r, so r alone picks the sector.
        var a = 3600 * 1 + 360 * 3 + r;
        // The forced draw throws, which proves that a pity below One never asks for it.
        var final = Turntable.FinalAngle(a, pity, Zero, One, wheelBuff, () => throw new InvalidOperationException("no forced draw here"));
        Assert.Equal(expected, final % 360);
        // Greater is allowed because a nudge can cross zero: 355 goes on by 10 to 365, which reads
        // as 5 with one more full turn.
        Assert.True(final / 360 >= a / 360, "the full turns are kept");
    }

    [Theory]
    [InlineData(40)]
    [InlineData(99)]
    public void FromOneTimeOnTheTopPrizeIsCertainAndKeepsTheFullTurns(int pity)
    {
        // 4000 holds 11 full turns by integer division, so the expected angle is 3960 + 351 =
        // 4311. The 40 degrees left over from the base angle are dropped.
        var final = Turntable.FinalAngle(4000, pity, Zero, One, false, () => 351);
        Assert.Equal(360 * (4000 / 360) + 351, final);
        Assert.Equal(Turntable.TopPrize, Turntable.Outcome(final));
    }

    /// <summary>
    /// Pity, wheel buff, and how many of 360 base angles end in each outcome, in outcome order;
    /// each row adds up to 360. The plain sectors hold 109, 108, 72, 36, 21 and 14 angles. At pity
    /// 10 all 14 top-prize angles go to outcome 0, giving 123; at 11 only 8 of them do, giving 117
    /// and 6.
    /// </summary>
    public static TheoryData<int, bool, int[]> ChanceTable => new()
    {
        { Zero, false, [123, 108, 72, 36, 21, 0] },
        { Zero + 1, false, [117, 108, 72, 36, 21, 6] },
        { One, false, [0, 0, 0, 0, 0, 360] },
        { Zero, true, [0, 0, 229, 108, 23, 0] },
        { Zero + 1, true, [0, 0, 223, 108, 23, 6] },
    };

    [Theory]
    [MemberData(nameof(ChanceTable))]
    public void EveryBaseAngleCountedGivesTheChanceTable(int pity, bool wheelBuff, int[] per360)
    {
        var counts = new int[6];
        var forced = 346;
        // Ten full turns of base angles are walked, one degree at a time. The forced draw cycles
        // through 346 to 359, so it stays within the top-prize sector whatever the number of
        // calls.
        for (var a = 3600; a < 7200; a++)
            counts[Turntable.Outcome(Turntable.FinalAngle(a, pity, Zero, One, wheelBuff, () => forced++ % 14 + 346))]++;
        // Ten turns were counted, so each per-turn figure is multiplied by ten.
        Assert.Equal(per360.Select(c => c * 10), counts);
    }

    /// <summary>
    /// The rows pair the last angle of a sector with the first of the next, so a border moved by
    /// one degree fails. 7199 is 19 turns and 359 degrees, which shows that Outcome takes angles
    /// with full turns still in them.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(108, 0)]
    [InlineData(109, 1)]
    [InlineData(216, 1)]
    [InlineData(217, 2)]
    [InlineData(288, 2)]
    [InlineData(289, 3)]
    [InlineData(324, 3)]
    [InlineData(325, 4)]
    [InlineData(345, 4)]
    [InlineData(346, 5)]
    [InlineData(359, 5)]
    [InlineData(7199, 5)]
    public void OutcomeSectorsEndAtTheirLastAngle(int angle, int outcome) => Assert.Equal(outcome, Turntable.Outcome(angle));

    [Fact]
    public void TheWheelArtworkPutsEachSectorWhereItsOutcomeLies()
    {
        var f = SquareFixture.Create();
        // The position in this list is used as the outcome number, so the sectors must stay in
        // prize order among the table's children.
        var sectors = f.Wheel.Table!.Children.Where(c => c.Name.StartsWith("Sector", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, sectors.Count);
        for (var i = 0; i < sectors.Count; i++)
        {
            // A sector is drawn clockwise from the top of the disc: from -Rotation over FillAmount of a turn.
            var image = sectors[i].GetComponent<SnackStall.Platform.Image>()!;
            var start = (int)MathF.Round(-sectors[i].Rotation);
            var span = (int)MathF.Round(image.FillAmount * 360f);
            Assert.All(Enumerable.Range(start, span), r => Assert.Equal(i, Turntable.Outcome(r)));
            // The degree just before the start must belong to another outcome, which pins the
            // start exactly. For the sector starting at 0 that degree is 359, not -1.
            Assert.NotEqual(i, Turntable.Outcome(start - 1 + (start == 0 ? 360 : 0)));
        }
    }

    /// <summary>
    /// Each sector's label lies inside its own slice, read along the radius: its letters clear the two spokes,
    /// the hub and the rim, and it is drawn at about the size of the other labels (the narrow top-prize slice
    /// had its six characters a size smaller than the rest). Both values the top prize can show are laid out.
    /// </summary>
    [Theory]
    [InlineData("黑暗料理配方")]
    [InlineData("10000元")]
    public void EveryWheelLabelFitsItsSlice(string topPrize)
    {
        var f = SquareFixture.Create();
        // Set before measuring, since the width of the last label depends on this text.
        f.Wheel.Gift5Intro!.Value = topPrize;
        var starts = Turntable.SectorStarts;
        // Hub radius and half the width of a spoke, in the same units as the label positions.
        const float hub = 75f, spokeHalf = 2.5f;
        var sizes = new List<(string Text, float Size)>();
        for (var i = 0; i < starts.Count; i++)
        {
            var text = f.Wheel.Table!.Child("Label" + i)!.GetComponent<SnackStall.Platform.Text>()!;
            var node = text.Node;
            var full = SnackStall.Tests.Frontend.Readability.EstimatedWidth(text.Plain, text.FontSize);
            // A text wider than its box is taken to shrink until it fits: 180 wide at size 30 in a
            // box of 150 counts as size 25. A narrower text keeps its font size.
            var size = text.FontSize * MathF.Min(1f, node.Size.X / full);
            var length = MathF.Min(full, node.Size.X);
            sizes.Add((text.Plain, size));
            // The wanted gap grows with the drawn size, so large letters need more room around
            // them.
            var air = SnackStall.Tests.Frontend.Readability.LineAir * size;
            var centre = new Vector2(node.LocalPosition.X, node.LocalPosition.Y);
            var radius = centre.Length();
            var along = centre / radius;
            // The unit vector at right angles to the radius, used to step from the middle of the
            // text to its upper and lower edges.
            var across = new Vector2(along.Y, -along.X);
            Assert.True(radius - length / 2f >= hub + air, $"\"{text.Plain}\" reaches into the hub");
            Assert.True(radius + length / 2f <= SnackStall.Layout.SquareLayout.WheelRadius - air, $"\"{text.Plain}\" runs onto the rim");
            // The last slice ends at 360, which is the spoke at 0 again.
            var end = i + 1 < starts.Count ? starts[i + 1] : 360;
            foreach (var spoke in new[] { starts[i], end })
            {
                var rad = spoke * MathF.PI / 180f;
                // Angles run clockwise from the top, so sine gives x and cosine gives y: 0 points
                // up and 90 points right.
                var line = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
                foreach (var r in new[] { -length / 2f, length / 2f })
                {
                    // The letters are taken as 0.8 of the size high, so the corners lie 0.4 to
                    // either side of the middle line.
                    foreach (var h in new[] { -0.4f * size, 0.4f * size })
                    {
                        var corner = centre + along * r + across * h;
                        // With a unit vector for the spoke, the cross product is the corner's
                        // distance from the line through the hub along that spoke.
                        var distance = MathF.Abs(corner.X * line.Y - corner.Y * line.X);
                        Assert.True(distance >= spokeHalf + air,
                            $"\"{text.Plain}\" comes within {distance - spokeHalf:F1} of the spoke at {spoke}°, {air:F1} wanted");
                    }
                }
            }
        }
        var largest = sizes.Max(s => s.Size);
        Assert.All(sizes, s => Assert.True(s.Size >= 0.9f * largest, $"\"{s.Text}\" is drawn at {s.Size:F1}, the largest label at {largest:F1}"));
    }

    [Fact]
    public void ASpinPaysTurnsThreeSecondsWaitsOneAndSettlesWithASave()
    {
        var f = SquareFixture.Create();
        f.Run.money = 1000;
        f.Square.EnterTurnTable();
        // Queues the base angle for the next spin: 3720 is ten turns and 120 degrees, which lies
        // in outcome 1 (109 to 216).
        f.Random.Next(3600 + 120);
        f.Wheel.Play();
        // The fee of 500 and all three counters are booked when the spin starts, before the result
        // shows.
        Assert.Equal(500, f.Run.money);
        Assert.Equal(1, f.Run.currntTurnTableTime);
        Assert.Equal(1, f.Run.turnTableTime);
        Assert.Equal(1, f.Store.GetInt(Turntable.CountKey));
        Assert.Equal(Vector3.One, f.Wheel.Mask!.LocalScale);
        Assert.True(f.Wheel.IsSpinning);

        // A second tap while it turns changes nothing.
        f.Wheel.Play();
        Assert.Equal(500, f.Run.money);
        Assert.Equal(1, f.Run.currntTurnTableTime);

        f.Wait(3.1f);
        // The disc rests at the full angle, not at 120, and nothing has been saved yet.
        Assert.Equal(3720f, f.Wheel.Table!.Rotation);
        Assert.True(f.Wheel.IsSpinning);
        Assert.False(f.Store.HasKey("data"));
        f.Wait(1f);
        Assert.False(f.Wheel.IsSpinning);
        Assert.Equal(1, f.Wheel.OpenPanel);
        // Outcome 1 pays 500, which makes up for the fee.
        Assert.Equal(1000, f.Run.money);
        f.Wait(0.2f);
        Assert.Equal(Vector3.One, f.Wheel.Gift1Panel!.LocalScale);
        // The saved text already holds the prize, so the save comes after the payout.
        Assert.Contains("\"money\": 1000", f.Store.GetString("data"));

        f.Wheel.Reset(1);
        f.Wait(0.3f);
        Assert.Equal(0f, f.Wheel.Table.Rotation);
        Assert.Equal(Vector3.Zero, f.Wheel.Mask.LocalScale);
        Assert.Equal(Vector3.Zero, f.Wheel.Gift1Panel.LocalScale);
        Assert.Equal(-1, f.Wheel.OpenPanel);
    }

    [Fact]
    public void SpinsRunOutAndOneBoughtWithChanchanAllowsOneMore()
    {
        var f = SquareFixture.Create();
        f.Run.money = 100000;
        // 50 degrees is outcome 0, so these five spins use up the daily limit without a payout.
        for (var i = 0; i < 5; i++)
        {
            f.Spin(3600 + 50);
            f.Wheel.Reset(0);
        }
        f.Wait(0.1f);
        Assert.Equal("5/5", f.Wheel.Time!.Value);
        Assert.True(f.Wheel.ADTime!.ActiveSelf);
        var money = f.Run.money;
        f.Wheel.Play();
        Assert.Equal("今日次数已用完", f.Toasts[^1]);
        Assert.Equal(money, f.Run.money);

        // One extra spin costs 10 chanchan: 9 is refused, and 30 leaves 20 after a single
        // purchase.
        f.Store.SetInt("chanchan", 9);
        f.Wheel.ADtime();
        Assert.Equal("铲铲不足", f.Toasts[^1]);
        Assert.Equal(5, f.Run.turnTableMaxTime);

        f.Store.SetInt("chanchan", 30);
        f.Wheel.ADtime();
        // A second tap before the button hides buys nothing.
        f.Wheel.ADtime();
        Assert.Equal("今日还有转盘次数", f.Toasts[^1]);
        Assert.Equal(20, f.Store.GetInt("chanchan"));
        f.Wait(0.1f);
        Assert.Equal("5/6", f.Wheel.Time.Value);
        Assert.False(f.Wheel.ADTime.ActiveSelf);
        Assert.Equal(0, f.Spin(3600 + 50));
        Assert.Equal(6, f.Run.currntTurnTableTime);
    }

    [Fact]
    public void AWheelLeftOpenIntoMondayTakesNoSpins()
    {
        var f = SquareFixture.Create();
        f.Run.day = 21;
        f.Run.money = 1000;
        f.Square.EnterTurnTable();
        // The day changes while the wheel is open, so Play itself has to check for closing; the
        // check on entering was passed on day 21.
        f.Date.NewDay();
        Assert.Equal(22, f.Run.day);
        f.Wheel.Play();
        Assert.Equal(SnackStall.Square.Square.Closed, f.Toasts[^1]);
        Assert.Equal(0, f.Run.currntTurnTableTime);
        Assert.False(f.Wheel.IsSpinning);
    }

    [Fact]
    public void WithoutTheFeeNothingMoves()
    {
        var f = SquareFixture.Create();
        // One yuan short of the fee.
        f.Run.money = 499;
        f.Wheel.Play();
        Assert.Equal("资金不足", f.Toasts[^1]);
        Assert.Equal(499, f.Run.money);
        Assert.Equal((0, 0), (f.Run.currntTurnTableTime, f.Run.turnTableTime));
        Assert.Equal(0, f.Store.GetInt(Turntable.CountKey));
        Assert.False(f.Wheel.IsSpinning);
        Assert.Equal(Vector3.Zero, f.Wheel.Mask!.LocalScale);
    }

    [Fact]
    public void TheTopPrizeIsADarkMealStillToWinThenTenThousandYuanAndResetsThePity()
    {
        var f = SquareFixture.Create();
        f.Run.money = 10000;
        f.Run.turnTableMaxTime = 10;
        Assert.Equal([SquareFixture.DarkA, SquareFixture.DarkB], f.Wheel.GetNotOwnedDarkMeal());
        Assert.Equal("黑暗料理配方", f.Wheel.Gift5Intro!.Value);

        // The spin raises the count from 39 to 40 before the angle is worked out, so this one is
        // forced.
        f.Run.turnTableTime = One - 1;
        // Three draws are queued: the base angle, the forced angle, and the index into the dark
        // meals not yet owned. Unforced, 4000 would stop at 40 degrees, outcome 0.
        Assert.Equal(Turntable.TopPrize, f.Spin(4000, 350, 0));
        Assert.True(f.Run.meals.ContainsKey(SquareFixture.DarkA));
        Assert.Equal(0, f.Run.mealsCount[SquareFixture.DarkA]);
        Assert.Equal(9500, f.Run.money);
        Assert.Equal(0, f.Run.turnTableTime);
        Assert.Contains("黑暗料理甲", f.Wheel.Gift5PanelDesc!.Value);
        f.Wheel.Reset(Turntable.TopPrize);

        // Right after a top prize the zeroTime window holds again: 350 is pushed on to 10, no prize.
        Assert.Equal(0, f.Spin(3600 + 350));
        f.Wheel.Reset(0);

        // With both dark meals owned there is none left to win, so the label and the prize change
        // to money.
        f.Run.AddMeal(SquareFixture.DarkB);
        f.Wheel.RefreshGift5Intro();
        Assert.Equal("10000元", f.Wheel.Gift5Intro.Value);
        f.Run.turnTableTime = One;
        var money = f.Run.money;
        // Only two draws are needed here, as no meal is picked. 5000 alone would stop at 320,
        // outcome 3.
        Assert.Equal(Turntable.TopPrize, f.Spin(5000, 359));
        Assert.Equal(money - 500 + 10000, f.Run.money);
        Assert.Equal("欧皇附体！！获得了奖金<color=#666600>10000元</color>", f.Wheel.Gift5PanelDesc.Value);
    }

    [Fact]
    public void AnExpansionMealJoinsTheDarkPrizesOnceBought()
    {
        var f = SquareFixture.Create();
        // Set after the fixture is built, so the list must read the store when asked.
        f.Store.SetInt("ex1", 1);
        Assert.Equal([SquareFixture.DarkA, SquareFixture.DarkB, 93], f.Wheel.GetNotOwnedDarkMeal());
    }

    /// <summary>
    /// Spins counted before, achievement state before, and state after. 998 becomes 999 and is one
    /// short; 999 reaches 1000 and moves state 0 to 1; a state of 2 is left alone.
    /// </summary>
    [Theory]
    [InlineData(998, 0, 0)]
    [InlineData(999, 0, 1)]
    [InlineData(1200, 2, 2)]
    public void TheThousandthSpinOverAllRunsCompletesAchievement11Once(int before, int state, int after)
    {
        var f = SquareFixture.Create();
        f.Run.money = 1000;
        f.Store.SetInt(Turntable.CountKey, before);
        f.Store.SetInt("achievement11", state);
        f.Spin(3600);
        Assert.Equal(after, f.Store.GetInt("achievement11"));
        // The toast belongs to the step from 0 to 1 only.
        Assert.Equal(after == 1 && state == 0, f.Toasts.Contains("成就【转盘盛宴】达成"));
    }

    [Fact]
    public void TheCountersSurviveAReloadAndASpinCutShortLeavesAUsableWheel()
    {
        var f = SquareFixture.Create();
        f.Run.money = 2000;
        f.Spin(3600);
        f.Wheel.Reset(0);
        f.Random.Next(3700);
        f.Wheel.Play();
        // The autosave catches the run mid-spin.
        f.Saver.SaveData();

        // A second game on the same store stands in for a restart.
        var again = SquareFixture.Create(f.Store);
        Assert.True(again.Saver.ReloadData());
        Assert.Equal((2, 5, 2), (again.Run.currntTurnTableTime, again.Run.turnTableMaxTime, again.Run.turnTableTime));
        // Both fees are gone, 2000 - 2 × 500, and the interrupted spin keeps its place in the
        // counters.
        Assert.Equal(1000, again.Run.money);
        Assert.False(again.Wheel.IsSpinning);
        Assert.Equal(0, again.Spin(3600));
        Assert.Equal(3, again.Run.turnTableTime);
    }
}
