using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Square;
using SnackStall.Tests.Frontend;
using Hub = SnackStall.Square.Square;

namespace SnackStall.Tests.SquareActivities;

public class SquareTabTests
{
    [Fact]
    public void TheSquareTabClosesItsPanelsRefreshesTheLocksAndEscClosesAResultBeforeTheWheel()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var tabs = f.One<ModuleViewManager>();
        var square = f.One<Hub>();
        var wheel = f.One<Turntable>();
        f.Run.day = 20;
        f.Run.money = 5000;
        tabs.EnterSquare();
        Assert.False(square.TurnTableLock!.ActiveSelf);
        Assert.True(square.TradeLock!.ActiveSelf);

        square.EnterTurnTable();
        Assert.Equal(Vector3.One, wheel.Node.LocalScale);
        f.Game.Services.Random.Reseed(1);
        wheel.Play();
        // Esc while the wheel turns closes nothing.
        f.Game.Back();
        Assert.Equal(Vector3.One, wheel.Node.LocalScale);
        f.Wait(4.3f);
        Assert.True(wheel.OpenPanel >= 0);
        f.Game.Back();
        Assert.Equal(-1, wheel.OpenPanel);
        Assert.Equal(Vector3.One, wheel.Node.LocalScale);
        f.Game.Back();
        Assert.Equal(Vector3.Zero, wheel.Node.LocalScale);

        square.EnterTurnTable();
        tabs.EnterSquare();
        Assert.Equal(Vector3.Zero, wheel.Node.LocalScale);
    }
}
