using SnackStall.Stall;

namespace SnackStall.Sim.Bots;

/// <summary>
/// The greedy player's answer to the city inspectors: at each look at the row it taps the inspectors away,
/// as fast as a thumb can. Its taps are paid for in real time: a player taps about four times a second, so a
/// look three real seconds after the last one has at most twelve taps to give, and an inspector is tapped
/// no more than its own time on the card allows. The inspector closest to seizing its slot is tapped first.
/// </summary>
public sealed partial class GreedyBot
{
    /// <summary>Taps a player gives an inspector per real second.</summary>
    public const float TapsPerSecond = 4f;

    private double _lastLook = double.NaN;
    private readonly List<(float Fill, int Slot, ChengGuan Inspector)> _chased = new();

    private void ChaseInspectors(BotView view)
    {
        var now = view.Game.Time.UnscaledTime;
        var since = double.IsNaN(_lastLook) ? 0.0 : now - _lastLook;
        _lastLook = now;
        if (!_options.ChaseInspectors)
            return;
        var budget = (int)(TapsPerSecond * since);
        // The inspectors on the row, fullest bar first; equal bars in row order.
        var chased = _chased;
        chased.Clear();
        var slots = view.Sell.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Inspector is { isBegin: true } begun)
                chased.Add((begun.Fill, i, begun));
        }
        if (chased.Count == 0)
            return;
        chased.Sort(static (a, b) =>
        {
            var byFill = b.Fill.CompareTo(a.Fill);
            return byFill != 0 ? byFill : a.Slot.CompareTo(b.Slot);
        });
        foreach (var (_, _, inspector) in chased)
        {
            // Real seconds since this one arrived, read off its bar.
            var onCard = inspector.progressSpeed > 0f ? inspector.Fill / inspector.progressSpeed : 0f;
            var taps = Math.Min(Math.Min(budget, (int)(TapsPerSecond * onCard)), inspector.clickCount);
            for (var i = 0; i < taps; i++)
                inspector.Clcik();
            budget -= taps;
        }
    }
}
