using System.Text.Json.Nodes;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Sim.Endurance;
using SnackStall.Tables;

namespace SnackStall.Tests.Sim;

/// <summary>The endurance sweep over a real slot, a dose of it: nothing accepted wrongly, nothing crashing, and it does refuse.</summary>
public sealed class DamagedSlotSweepTests
{
    [Fact]
    public void EveryFifteenthDamagedCopyIsRefusedOrHarmless()
    {
        LoadData.ResetForTests();
        Tuning.ResetForTests();
        var slot = DamagedSlots.RealSlot(seed: 3, GameMode.Inspector);
        var cases = DamagedSlots.Cases(JsonNode.Parse(slot)!.AsObject());
        // Each copy is continued in a game scope of its own, several at once, as the balance table plays its runs.
        var results = cases.Where((_, i) => i % 15 == 0).AsParallel().AsOrdered()
            .Select(c =>
            {
                using var scope = GameContext.Enter();
                return DamagedSlots.Try(c, slot, GameMode.Inspector, seed: 3);
            })
            .ToList();

        Assert.Empty(results.Where(r => r.Outcome is DamagedSlots.Outcome.AcceptedWrongly or DamagedSlots.Outcome.Crash)
            .Select(r => $"{r.Outcome}: {r.Case.What}: {r.Detail}"));
        Assert.Contains(results, r => r.Outcome == DamagedSlots.Outcome.Refused);
        Assert.Contains(results, r => r.Outcome == DamagedSlots.Outcome.Harmless);
        // The undamaged slot itself continues.
        Assert.Equal(DamagedSlots.Outcome.Harmless, DamagedSlots.Try(new DamagedSlots.Case("as saved", null, null), slot, GameMode.Inspector, 3).Outcome);
    }
}
