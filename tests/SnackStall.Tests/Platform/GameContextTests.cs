using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Tests.Platform;

/// <summary>A scope keeps its values apart from the process's and from every other scope's, on its whole flow.</summary>
public sealed class GameContextTests
{
    private static readonly ContextLocal<int> Counter = new();

    [Fact]
    public void AScopeStartsEmptyKeepsItsOwnAndLeavesTheOneBeforeAsItWas()
    {
        using (GameContext.Enter())
        {
            Counter.Value = 5;
            using (GameContext.Enter())
            {
                Assert.Equal(0, Counter.Value);
                Counter.Value = 9;
            }
            Assert.Equal(5, Counter.Value);
        }
    }

    [Fact]
    public async Task AScopeFollowsItsFlowAcrossAwaitsAndThreads()
    {
        using var scope = GameContext.Enter();
        var run = PlayerAttribute.getInstance();
        run.money = 4242;
        await Task.Yield();
        await Task.Run(() => Assert.Same(run, PlayerAttribute.getInstance()));
        Assert.Equal(4242, PlayerAttribute.getInstance().money);
    }

    [Fact]
    public void ScopesSideBySideSeeOnlyTheirOwnRun()
    {
        var gained = new long[8];
        Parallel.For(0, gained.Length, i =>
        {
            using var scope = GameContext.Enter();
            var start = PlayerAttribute.getInstance().money;
            for (var k = 0; k < 1000; k++)
            {
                PlayerAttribute.getInstance().AddMoney(i + 1);
                Thread.Yield();
            }
            gained[i] = PlayerAttribute.getInstance().money - start;
        });
        for (var i = 0; i < gained.Length; i++)
            Assert.Equal(1000L * (i + 1), gained[i]);
    }
}

/// <summary>A scope entered while the test class is made holds for the test itself: the fixtures rely on it.</summary>
public sealed class GameContextFromConstructorTests
{
    private readonly GameContext? _before;
    private readonly GameContext? _scope;

    public GameContextFromConstructorTests()
    {
        _before = GameContext.Current;
        GameContext.Enter();
        _scope = GameContext.Current;
    }

    [Fact]
    public void TheTestRunsInTheScopeItsConstructorEntered()
    {
        // And no scope of an earlier test on this thread is still current when the next one's class is made.
        Assert.Null(_before);
        Assert.NotNull(_scope);
        Assert.Same(_scope, GameContext.Current);
    }

    [Fact]
    public async Task SoDoesAnAsyncTest()
    {
        await Task.Yield();
        Assert.Null(_before);
        Assert.NotNull(_scope);
        Assert.Same(_scope, GameContext.Current);
    }
}
