using System.Numerics;
using SnackStall.State;
using SnackStall.Tests.SquareActivities;
using Hub = SnackStall.Square.Square;

namespace SnackStall.Tests.State;

public class RunComponentTests
{
    [Fact]
    public void ACreationStepAskedForAgainRunsOnlyTheFirstTime()
    {
        var f = SquareFixture.Create();
        f.Run.day = 21;
        f.Run.money = 1000;
        f.Square.EnterTurnTable();
        var origin = f.Square.PanelOriginPos;
        f.Square.Panel!.LocalPosition = origin + new Vector3(300f, 0f, 0f);
        var components = f.Game.Scene.ComponentsOf<RunComponent>().ToList();
        // The row, its slots, the clock and the square with its wheel, festival, exchange and contest.
        Assert.True(components.Count >= 10, $"{components.Count} run components in the square's scene");
        foreach (var component in components)
        {
            // What a save being loaded or a row filling its slots does, and a second start besides.
            component.EnsureCreated();
            component.Start();
        }
        // A second creation would have taken the moved panel for the square's origin …
        Assert.Equal(origin, f.Square.PanelOriginPos);
        // … and listened to the day twice: the wheel left open into Monday would be refused twice.
        f.Date.NewDay();
        Assert.Equal(22, f.Run.day);
        Assert.Single(f.Toasts, t => t == Hub.Closed);
    }
}
