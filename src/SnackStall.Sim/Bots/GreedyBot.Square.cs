using SnackStall.Square;
using SnackStall.State;

namespace SnackStall.Sim.Bots;

/// <summary>
/// The square, as a player uses it: the prize wheel's spins on open weekends (each spin is worth more than its
/// fee on average), and the Thursday festival when a tenth of a day's takings covers the fee.
/// </summary>
public sealed partial class GreedyBot
{
    /// <summary>The share of a day's takings a festival is reckoned to add.</summary>
    public const float FestivalLift = 0.1f;

    private Square.Square? _square;

    private void VisitSquare(BotView view, PlayerAttribute run)
    {
        if (!_options.Square)
            return;
        _square ??= view.Game.Scene.ComponentsOf<Square.Square>().FirstOrDefault();
        if (_square is not { Turntable: { } wheel, Festival: { } festival } square)
            return;
        if (wheel.IsSpinning)
            return;
        if (wheel.OpenPanel >= 0)
        {
            wheel.Reset(wheel.OpenPanel);
            wheel.Exit();
        }
        var day = run.day;
        if (Square.Square.IsFestivalOpen(day) && festival is { isPlaying: false, buffID: not 0 }
            && run.money >= festival.spend + Reserve(view, run) && DayTakings(view) * FestivalLift >= festival.spend)
        {
            square.EnterCrazyThursday();
            festival.Play();
            festival.Exit();
        }
        if (Square.Square.IsWheelOpen(day) && run.currntTurnTableTime < run.turnTableMaxTime && run.money >= wheel.spend + Reserve(view, run))
        {
            square.EnterTurnTable();
            wheel.Play();
        }
    }

    /// <summary>What the row takes in a day at its current prices and cycles.</summary>
    private static float DayTakings(BotView view)
    {
        var perSecond = 0f;
        foreach (var slot in view.Sell.Slots)
        {
            if (!slot.isEmpty && !slot.isLock && !slot.stop)
                perSecond += slot.price / Math.Max(0.1f, slot.cycle);
        }
        return perSecond * view.Date.refreshTime;
    }
}
