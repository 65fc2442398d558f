using SnackStall.Platform;

namespace SnackStall.Economy;

/// <summary>The warehouse view: the stock list the stall slots refresh after taking materials.</summary>
public sealed class Warehouse : Component
{
    public const string Tag = "Warehouse";

    /// <summary>Bumped on every refresh so the stock list redraws only when something changed.</summary>
    public int Version { get; private set; }

    public void Refresh() => Version++;
}
