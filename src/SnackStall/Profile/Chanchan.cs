using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.State;

namespace SnackStall.Profile;

/// <summary>
/// The premium currency. The balance lives only in the profile key "chanchan" and is read from the store
/// every time. One controller per game scene, reachable through <see cref="Instance"/>.
/// </summary>
public sealed class Chanchan : Component
{
    public const string Key = "chanchan";

    public Text? ChanChanValue;
    public Template? ChanchanIcon;
    public Node? chanchan;
    public Node? Root;
    public Tips? Tips;

    public static Chanchan? Instance { get; private set; }

    public override void Awake() => Instance = this;

    public override void Start()
    {
        Tips ??= Frontend.Tips.Find(Game);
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
            ChanChanValue.Value = Balance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool ifEnoughChanchan(int value) => Balance >= value;

    /// <summary>Adds a signed amount; while autosave is on the run is saved at once, which flushes the store.</summary>
    public void ChanchanValueChange(int value)
    {
        Services.Store.SetInt(Key, Balance + value);
        RefreshChanchan();
        if (SaveAndReload.Find(Game) is { saveCycle: true } saver)
            saver.SaveData();
    }

    /// <summary>A reward icon flies to the balance; the balance changes when it arrives (on game time).</summary>
    public void GetChanchanReward(int value, bool showTips)
    {
        if (showTips)
            Tips?.ShowTips("获得" + value + "铲铲奖励！");
        if (ChanchanIcon == null || chanchan == null)
        {
            ChanchanValueChange(value);
            return;
        }
        var parent = Root ?? Node;
        var icon = Game.Scene.Instantiate(ChanchanIcon, parent);
        icon.LocalScale = Vector3.One;
        icon.MoveTo(chanchan.LocalPosition, 1f).OnComplete(() =>
        {
            ChanchanValueChange(value);
            icon.Destroy();
        });
    }
}
