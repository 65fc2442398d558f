using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;

namespace SnackStall.Sim.Endurance;

/// <summary>
/// What must hold between any two moments of play: counts never negative, the profile's numbers in their ranges,
/// the warehouse within its capacity,
/// money never jumping round to the other sign, every slot in the store and the run as it stands readable
/// back through the save checks. <see cref="Check"/> answers the first broken one, or null.
/// </summary>
public sealed class Invariants
{
    /// <summary>No burst of play earns or spends this much; a bigger jump is a sum that wrapped.</summary>
    public const long WrapJump = 1L << 40;

    private long _money = long.MinValue;

    public string? Check(Game game, IProfileStore store)
    {
        var run = PlayerAttribute.getInstance();
        foreach (var (id, count) in run.warehouse)
        {
            if (count <= 0)
                return $"warehouse holds {count} of material {id}";
        }
        foreach (var (id, count) in run.mealsCount)
        {
            if (count < 0)
                return $"meal {id} has {count} sales";
        }
        foreach (var (id, level) in run.meals)
        {
            if (level is < 0 or > 4)
                return $"meal {id} is at level {level}";
        }
        if (run.UsedCapacity() > run.capacityMax)
            return $"warehouse holds {run.UsedCapacity()} units over a capacity of {run.capacityMax}";
        if (run.cookPoint < 0)
            return $"cook points {run.cookPoint}";
        if (store.GetInt(Chanchan.Key) < 0)
            return $"chanchan {store.GetInt(Chanchan.Key)}";
        if (ProfileValidator.Check(store) is { } profile)
            return profile;
        if (run.history.TotalPortions() < 0)
            return $"the history's sales add up to {run.history.TotalPortions()}";
        if (_money != long.MinValue && Math.Abs((decimal)run.money - _money) > WrapJump)
            return $"money jumped from {_money} to {run.money}";
        _money = run.money;

        foreach (var mode in new[] { GameMode.HundredDays, GameMode.Endless, GameMode.Inspector })
        {
            if (SaveAndReload.SlotKey(mode) is { } key && store.GetString(key) is { } text
                && SaveAndReload.Parse(text).Fault is { } fault)
                return $"slot \"{key}\" does not read back: {fault}";
        }
        if (SaveAndReload.Find(game) is { } saver && game.Scene.Name == GameSetup.GameScene)
        {
            var live = SaveAndReload.Serialize(saver.Capture());
            if (SaveAndReload.Parse(live).Fault is { } fault)
                return $"the run as it stands would not read back: {fault}";
        }
        return null;
    }

    /// <summary>Forgets the last money seen (a new run starts from its own balance).</summary>
    public void NewRun() => _money = long.MinValue;
}
