using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Frontend;

/// <summary>
/// Starts a fresh hundred-day run with the first character as soon as the game scene opens. The main menu
/// takes this over once it exists.
/// </summary>
public sealed class QuickRun : Component
{
    public Sell? Sell;
    public LoadData? Loader;

    public override void Start()
    {
        var run = PlayerAttribute.getInstance();
        run.InitAttribute();
        run.playerBuff.Add(1);
        Sell?.Reset();
        Sell?.RefreshPlayer();
        Sell?.RefreshAllMealAttribute();
        if (SaveAndReload.Find(Game) is { } saver)
            saver.saveCycle = true;
    }
}
