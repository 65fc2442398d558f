using SnackStall.Platform;

namespace SnackStall.State;

/// <summary>
/// The save-slot controller on the root view. <see cref="saveCycle"/> is the run's running switch: while it
/// is off the autosave, the day clock and the market timer stand still.
/// </summary>
public sealed class SaveAndReload : Component
{
    public bool saveCycle;
    public float saveTime = 4f;

    public static SaveAndReload? Find(Game game) => game.Scene.FindWithTag("Canvas")?.GetComponent<SaveAndReload>();

    /// <summary>Writes the run into its mode's slot and flushes the store.</summary>
    public void SaveData() => Services.Store.Save();
}
