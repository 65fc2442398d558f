using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Sim.Bots;

namespace SnackStall.Tests.Sim;

/// <summary>The balance table plays its runs side by side in one process: each must come out as it does alone.</summary>
public sealed class BotScopeTests
{
    private static readonly (int Mode, int Character, int Seed)[] Runs =
        [(GameMode.HundredDays, 1, 3), (GameMode.HundredDays, 8, 4), (GameMode.Inspector, 13, 5), (GameMode.HundredDays, 34, 6)];

    private static RunSummary Play((int Mode, int Character, int Seed) run)
    {
        using var scope = GameContext.Enter();
        return RunSummary.From(BotRun.Play("greedy", run.Mode, run.Character, run.Seed, days: 4)) with { WallSeconds = 0 };
    }

    [Fact]
    public void RunsSideBySideComeOutAsRunsOneAfterAnother()
    {
        var alone = Runs.Select(Play).ToArray();
        var together = new RunSummary[Runs.Length];
        Parallel.For(0, Runs.Length, new ParallelOptions { MaxDegreeOfParallelism = Runs.Length }, i => together[i] = Play(Runs[i]));
        for (var i = 0; i < Runs.Length; i++)
        {
            Assert.Equal(BotTable.ToJson(alone[i]), BotTable.ToJson(together[i]));
            Assert.True(alone[i].MoneyByDay.Length >= 4, $"run {i} played {alone[i].MoneyByDay.Length} days");
        }
        // The runs are not all one run: different characters and seeds end with different money.
        Assert.True(alone.Select(r => r.FinalMoney).Distinct().Count() > 1);
    }
}
