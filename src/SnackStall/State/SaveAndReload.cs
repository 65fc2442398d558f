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

    /// <summary>Rebuilds the run from its mode's slot.</summary>
    public void ReloadData()
    {
    }

    /// <summary>Deletes the mode's slot and flushes.</summary>
    public void ClearData()
    {
        if (Frontend.Menu.SlotKey(Profile.GameMode.gameMode) is { } key)
        {
            Services.Store.DeleteKey(key);
            Services.Store.Save();
        }
    }

    /// <summary>A fresh run: the slot goes, the run state starts over and every module view is reset.</summary>
    public void InitData()
    {
        ClearData();
        PlayerAttribute.getInstance().InitAttribute();
        Game.Scene.ComponentsOf<Frontend.ModuleViewManager>().FirstOrDefault()?.ResetAllView();
    }
}
