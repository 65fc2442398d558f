/*
 * Runs the "greedy" and "starter" bots through the same staged situation in a headless game, and
 * expects the first to use the stock exchange and the cooking contest and the second to leave both
 * alone. Start builds the game and a bot, the test then sets the day and prices, and Think lets
 * the bot decide while game time passes. The run state comes from PlayerAttribute.getInstance(),
 * so it must be staged after Start has begun the new game.
 */
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Sim.Bots;
using SnackStall.Square;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Tests.Sim;

public sealed class BotSquareTests
{
    private static (Game Game, BotView View, IBot Bot) Start(string bot, int character)
    {
        // Tables and tuning are reset before the game is created, so nothing an earlier test
        // changed reaches this run.
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        GameMode.gameMode = GameMode.HundredDays;
        var game = GameSetup.Create(GameServices.Headless(new MemoryProfileStore(), seed: 5), GameSetup.GameScene);
        // One step runs before the components are looked up; the character must be set before
        // NewGame begins the run.
        game.Advance(Game.MaxStep);
        game.Scene.ComponentsOf<SelectPlayer>().Single().playerBuffId = character;
        game.Scene.ComponentsOf<Menu>().Single().NewGame();
        return (game, new BotView(game), BotRun.Create(bot));
    }

    /// <summary>Thinks every three game seconds, the clock held, as the simulator's bot does.</summary>
    private static void Think(Game game, BotView view, IBot bot, int times)
    {
        for (var i = 0; i < times; i++)
        {
            bot.Think(view);
            // Setting the clock back after each decision keeps the day from ending, however many
            // times the bot thinks.
            view.Date.time = 1f;
            for (var t = 0f; t < BotRun.ThinkEvery; t += Game.MaxStep)
                game.Advance(Game.MaxStep);
        }
    }

    [Theory]
    [InlineData("greedy", true)]
    [InlineData("starter", false)]
    public void TheGreedyBotBuysAStockWellBelowItsOriginAndSellsItBackThere(string name, bool trades)
    {
        var (game, view, bot) = Start(name, 29);
        var run = PlayerAttribute.getInstance();
        run.day = 36;
        var trade = game.Scene.ComponentsOf<Trade>().Single();
        // Held still, so only the bot moves money.
        trade.refreshTime = 1e6f;
        // Only this stock is moved, to 85% of its origin price, so the others must stay at zero
        // holdings.
        var cheap = trade.Stocks[2];
        cheap.currentPrice = cheap.originPrice * 0.85f;
        var before = run.money;
        Think(game, view, bot, 1);
        Assert.Equal(trades, cheap.have > 0);
        Assert.All(trade.Stocks.Where(s => s != cheap), s => Assert.Equal(0, s.have));

        cheap.currentPrice = cheap.originPrice;
        Think(game, view, bot, 1);
        Assert.Equal(0, cheap.have);
        // Both bots may be down by up to 20,000 here; the one that trades must also end with a
        // gain.
        Assert.True(run.money >= before - 20_000, $"money {run.money} from {before}");
        if (trades)
            Assert.True(run.money > before, $"money {run.money} from {before}");
    }

    [Theory]
    [InlineData("greedy", true)]
    [InlineData("starter", false)]
    public void TheGreedyBotPlaysTheTuesdayContestThroughToTheReward(string name, bool plays)
    {
        var (game, view, bot) = Start(name, 1);
        // Day 9 is a contest Tuesday that comes before the exchange opens on day 36.
        PlayerAttribute.getInstance().day = 9;
        var contest = game.Scene.ComponentsOf<CookingContest>().Single();
        Think(game, view, bot, 12);
        Assert.Equal(plays, contest.isDone);
        Assert.Equal(plays ? 3 : 0, contest.currentRound);
        // Each of the three rounds hands out 4 + 3 + 2 + 1 = 10 points, so a finished contest
        // totals 30.
        Assert.Equal(plays ? 30 : 0, contest.point + contest.npcPoint1 + contest.npcPoint2 + contest.npcPoint3);
    }
}
