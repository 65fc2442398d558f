using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Profile;

/// <summary>
/// The premium currency. The balance lives only in the profile key "chanchan" and is read from the store
/// every time, so nothing can drift from what is saved. One controller per game scene, reachable through
/// <see cref="Instance"/>.
/// </summary>
public sealed class Chanchan : Component
{
    public const string Key = "chanchan";

    /// <summary>Seconds of game time the reward icon flies; the read-out shows the new balance when it lands.</summary>
    public const float FlightTime = 1f;

    public Text? ChanChanValue;
    public Template? ChanchanIcon;

    /// <summary>The element next to the balance that reward icons fly to.</summary>
    public Node? chanchan;

    /// <summary>The root view: reward icons are made under it, and it carries the save-slot controller.</summary>
    public Node? Root;

    public Tips? Tips;

    private static readonly ContextLocal<Chanchan?> s_instance = new();

    public static Chanchan? Instance
    {
        get => s_instance.Value;
        private set => s_instance.Value = value;
    }

    public override void Awake() => Instance = this;

    public override void Start()
    {
        Tips ??= Widgets.Tips.Find(Game);
        RefreshChanchan();
    }

    public override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public int Balance => Services.Store.GetInt(Key);

    public void RefreshChanchan()
    {
        if (ChanChanValue != null)
            ChanChanValue.Value = Balance.ToString(CultureInfo.InvariantCulture);
    }

    public bool ifEnoughChanchan(int value) => Balance >= value;

    /// <summary>
    /// Adds a signed amount; while autosave is on the run is saved at once, which flushes the store. A change
    /// that would leave the balance below 0 is a caller that skipped <see cref="ifEnoughChanchan"/>: it is
    /// logged and refused rather than letting the balance go negative.
    /// </summary>
    public void ChanchanValueChange(int value)
    {
        var balance = Balance;
        if ((long)balance + value < 0)
        {
            Services.Log.Write(LogKind.Error, $"chanchan change of {value} refused: the balance is {balance}.", Environment.StackTrace);
            return;
        }
        Services.Store.SetInt(Key, (int)Math.Min(int.MaxValue, (long)balance + value));
        RefreshChanchan();
        if (Saver is { saveCycle: true } saver)
            saver.SaveData();
    }

    /// <summary>
    /// Pays a reward at once (saved with the next flush, so leaving the scene right away keeps it); a reward icon
    /// then flies from the middle of the screen to the balance on game time, and the balance shown catches up
    /// when it lands.
    /// </summary>
    public void GetChanchanReward(int value, bool showTips)
    {
        Tips ??= Widgets.Tips.Find(Game);
        if (showTips)
            Tips?.ShowTips("获得" + value + "铲铲奖励！");
        var shownBefore = ChanChanValue?.Value;
        ChanchanValueChange(value);
        if (ChanchanIcon == null || chanchan == null)
            return;
        // The read-out keeps the old balance until the icon arrives.
        if (ChanChanValue != null && shownBefore != null)
            ChanChanValue.Value = shownBefore;
        var icon = Game.Scene.Instantiate(ChanchanIcon, Root ?? Node);
        icon.LocalScale = Vector3.One;
        icon.MoveToWorld(chanchan.Position, FlightTime).OnComplete(() =>
        {
            RefreshChanchan();
            icon.Destroy();
        });
    }

    private SaveAndReload? Saver => Root?.GetComponent<SaveAndReload>() ?? SaveAndReload.Find(Game);
}
