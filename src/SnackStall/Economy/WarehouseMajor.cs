using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Widgets;

namespace SnackStall.Economy;

/// <summary>
/// The warehouse module: a sell-back row per stored material and the capacity upgrade. An upgrade is paid
/// up front, runs for the bar's duration in game time (also while the module is hidden) and then adds
/// <see cref="upgradeCapacity"/> to the run's capacity.
/// </summary>
public sealed class WarehouseMajor : RunComponent
{
    public const string CapacityRecordKey = "capacityMax";
    public const int AdCompleteChanchan = 10;
    public const float RowHeight = 120f;

    public int upgradeSpend = 2000;
    public int upgradeCapacity = 500;
    public int maxCapacity = 10000;
    public bool ifUpgrading;

    /// <summary>The upgrade timer: <c>time</c> is the elapsed upgrade time, <c>createTime</c> its duration.</summary>
    public Progress? Progress;
    public Node? Content;
    public Template? MaterialPrefab;
    public Text? IntroText;
    public Node? UpgradeButton;
    public Text? UpgradeButtonText;
    public Node? Panel;
    public Vector3 PanelOriginPos;
    public Tips? Tips;


    // What the intro text was built from, so it is rebuilt only when that changes.
    private bool? _introOpen;
    private int _introSpend;
    private int _introCapacity;
    private string? _introText;

    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        PanelOriginPos = Panel?.LocalPosition ?? Vector3.Zero;
        Refresh();
    }

    public override void Update(float dt)
    {
        RefreshIntro();
        RefreshProgress();
        if (Progress != null && Progress.time >= Progress.createTime)
            UpgradeMajor();
    }

    /// <summary>Rebuilds the sell-back rows, each priced from the material's current market price.</summary>
    public void Refresh()
    {
        if (Content == null || MaterialPrefab == null)
            return;
        foreach (var child in Content.Children.ToArray())
            child.DestroyNow();
        var run = Run;
        foreach (var id in run.warehouse.Keys)
        {
            var node = Game.Scene.Instantiate(MaterialPrefab, Content);
            var row = node.RequireComponent<MaterialInWarehouse>();
            row.id = id;
            row.price = run.currentPrice.GetValueOrDefault(id);
            row.Init();
        }
        Content.Size = new Vector2(Content.Size.X, RowHeight * run.warehouse.Count);
        Content.GetComponent<GridLayout>()?.Arrange();
        Content.Parent?.GetComponent<ScrollView>()?.ScrollToTop();
    }

    public void RefreshIntro()
    {
        var open = Run.capacityMax < maxCapacity;
        UpgradeButton?.SetActive(open);
        if (IntroText == null)
            return;
        if (_introOpen == open && _introSpend == upgradeSpend && _introCapacity == upgradeCapacity && ReferenceEquals(IntroText.Value, _introText))
            return;
        var text = open ? "花费" + upgradeSpend + "元提升仓库" + upgradeCapacity + "容量" : "仓库容量已达到上限";
        if (IntroText.Value != text)
            IntroText.Value = text;
        _introText = IntroText.Value;
        _introOpen = open;
        _introSpend = upgradeSpend;
        _introCapacity = upgradeCapacity;
    }

    public void RefreshProgress()
    {
        Progress?.Node.SetActive(ifUpgrading);
        IntroText?.Node.SetActive(!ifUpgrading);
        if (UpgradeButtonText != null)
            UpgradeButtonText.Value = ifUpgrading ? "扩容中" : "扩容";
    }

    public void Upgrade()
    {
        if (ifUpgrading)
            return;
        var run = Run;
        if (!run.IfEnoughMoney(upgradeSpend))
        {
            Tips?.ShowTips("资金不足");
            return;
        }
        run.AddMoney(-(long)upgradeSpend);
        ifUpgrading = true;
    }

    public void UpgradeMajor()
    {
        ifUpgrading = false;
        if (Progress != null)
        {
            Progress.time = 0f;
            Progress.Refresh();
        }
        // Hidden at once, so the idle bar does not tick on within this frame.
        RefreshProgress();
        var run = Run;
        run.capacityMax += upgradeCapacity;
        if (run.HasBuff(Capacity.UnlimitedBuff))
            return;
        var store = Services.Store;
        if (GameMode.gameMode == GameMode.HundredDays && run.capacityMax > store.GetInt(CapacityRecordKey))
            store.SetInt(CapacityRecordKey, run.capacityMax);
        if (store.GetInt(CapacityRecordKey) > 7999)
            Achievements.Complete(store, 6, "成就【极限容量】达成", Tips);
    }

    /// <summary>Finishes the running upgrade for 10 chanchan; the next tick completes it.</summary>
    public void ADComplete()
    {
        var currency = Chanchan.Instance;
        if (currency == null || !currency.ifEnoughChanchan(AdCompleteChanchan))
        {
            Tips?.ShowTips("铲铲不足");
            return;
        }
        currency.ChanchanValueChange(-AdCompleteChanchan);
        if (Progress == null)
            return;
        Progress.time = Progress.createTime;
        Progress.Refresh();
    }

    public void FlyShow()
    {
        EnsureCreated();
        if (Panel != null)
            Popup.FlyIn(Panel, PanelOriginPos, new Vector3(1000, 1000, 0));
    }

    /// <summary>Opens the module on its own (until the tab bar does): rows rebuilt, then the entrance.</summary>
    public void Show()
    {
        EnsureCreated();
        Node.LocalScale = Vector3.One;
        Refresh();
        FlyShow();
    }

    public void Hide() => Node.LocalScale = Vector3.Zero;

    /// <summary>A new run: any upgrade under way is dropped; its money is not returned.</summary>
    public void Reset()
    {
        ifUpgrading = false;
        if (Progress != null)
        {
            Progress.time = 0f;
            Progress.Refresh();
        }
        RefreshProgress();
    }
}
