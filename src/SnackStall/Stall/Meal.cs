using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Economy;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Stall;

/// <summary>
/// One stall slot of the selling row. It sells its meal portion after portion: when its timer reaches the
/// cycle the portion is sold and the materials of the next one are taken from the warehouse; without them
/// the slot stops until they are bought.
/// </summary>
public sealed partial class Meal : RunComponent
{
    public const string TotalSellCountKey = "totalSellCount";
    private static readonly Rgba Green = new(54, 133, 10);
    private static readonly Rgba Red = new(255, 0, 0);

    // The meal on the slot.
    public int id;
    public string name = "";
    public int price;
    public float cycle = 1f;
    public string spend = "0";
    public string iconPath = "";
    public int level;
    public float time;
    public bool stop = true;
    public List<int> buffs = new();
    public float extraMealSell;
    public float speedUpCycle;

    // The slot.
    public int order;
    public bool isLock;
    public bool isEmpty = true;
    public bool isUnlocking;
    public bool isChengGuan;
    public int unLockMoney;
    public float chengguanComeTime = SnackStall.Stall.ChengGuan.Quiet;
    public int xiaofeiPro = 40;
    public int freeMaterialPro = 30;

    // View elements.
    public Text? Name;
    public Text? Price;
    public Text? Material;
    public Image? Icon;
    public Image? Progress;
    public Node? Lock;
    public Text? LockText;
    public Node? Empty;
    public Node? UnLocking;
    public Progress? UnlockProgress;
    public Node? ChengGuanIcon;
    public Node? ChengGuan;
    public Progress? ChengGuanProgress;
    public Template? Xiaofei;

    /// <summary>How far a tip's or a saved portion's label rises before it goes.</summary>
    public float FloatRise = 50f;
    public Node? MoneyShowOBJ;
    public Template? MoneyPrefab;

    /// <summary>The one-tap restock, shown while the slot waits for materials.</summary>
    public Node? RestockButton;

    /// <summary>Where each sale's "+N" rises; the extra-portion character has its own pop-ups instead.</summary>
    public Frontend.FloatingNumber? SalePop;

    public Vector3 OriginPos;
    public Vector3 MoneyShowPos;

    private bool _stallAchievementSeen;
    private Sell? _sell;
    private Tips? _tips;
    private Warehouse? _warehouse;
    private Date? _date;
    private string? _shownPriceFor;
    private int _shownPrice = int.MinValue;
    private string? _shownSpend;
    private bool _shownStop;
    private string? _shownName;
    private int _shownIconFor = -1;

    public Sell Sell => _sell ?? throw new InvalidOperationException("a stall slot needs the selling row");
    private static Dictionary<int, LoadMealData.MealData> MealTable => LoadMealData.getInstance().dbDictionary;

    public LoadMealData.MealData? Row => id != 0 && MealTable.TryGetValue(id, out var row) ? row : null;

    /// <summary>The creation step: runs once, before the first tick or the first call from the row.</summary>
    protected override void OnCreate()
    {
        time = 0f;
        stop = true;
        buffs = new List<int>();
        var scene = Game.Scene;
        _warehouse = scene.FindWithTag("Warehouse")?.GetComponent<Warehouse>();
        _sell ??= scene.FindWithTag("Sell")?.GetComponent<Sell>();
        _tips = scene.FindWithTag(Tips.Tag)?.GetComponent<Tips>();
        _date = scene.FindWithTag(Date.Tag)?.GetComponent<Date>();
        OriginPos = Node.LocalPosition;
        MoneyShowPos = MoneyShowOBJ?.LocalPosition ?? Vector3.Zero;
        RefreshData();
        RefreshView();
        RefreshLockCost();
    }

    internal void AttachRow(Sell sell) => _sell = sell;

    public override void Update(float dt)
    {
        EnsureCreated();
        if (UnlockProgress != null && UnlockProgress.time >= UnlockProgress.createTime)
        {
            isUnlocking = false;
            // Once the achievement has been seen complete it stays complete: no store look-up on every tick.
            if (!_stallAchievementSeen && Sell.GetMealCount() > 4)
            {
                Achievements.Complete(Services.Store, 1, "成就【摆摊达人】达成", _tips);
                _stallAchievementSeen = true;
            }
        }
        if (ChengGuanProgress != null && ChengGuanProgress.time >= ChengGuanProgress.createTime)
        {
            ChengGuanProgress.time = 0f;
            if (ChengGuanProgress.full != null)
                ChengGuanProgress.full.FillAmount = 0f;
            isChengGuan = false;
        }
        // The overlays follow at once: a hidden one stops the bars inside it. The sale bar is brought up to
        // date once a frame (FrameUpdate).
        RefreshState();
        CheckCycle();
        var running = !stop && !isLock && !isEmpty;
        if (running)
            time += dt;
        // Only a slot with a meal on it sells: an emptied slot keeps its old timer, and a later buff may
        // shorten the cycle below it.
        if (time >= cycle && !isLock && !isEmpty)
        {
            Cycle(false);
            time = 0f;
            SaveIfAsked();
        }
    }

    public void Refresh()
    {
        RefreshData();
        RefreshView();
    }

    public void RefreshData()
    {
        var row = Row;
        if (row == null)
            return;
        name = row.name;
        Run.meals.TryGetValue(id, out level);
        price = BarText.IntAt(row.priceLevel, level);
        cycle = BarText.FloatAt(row.cycleLevel, level);
        spend = row.spend;
        iconPath = row.iconPath;
    }

    public void RefreshView()
    {
        if (isEmpty)
            return;
        if (Name != null && !ReferenceEquals(_shownName, name))
        {
            Name.Value = name;
            _shownName = name;
        }
        if (Price != null && (_shownPrice != price || _shownPriceFor != name))
        {
            Price.Value = price + "元";
            _shownPrice = price;
            _shownPriceFor = name;
        }
        if (Icon != null && _shownIconFor != id && Row is { } row)
        {
            MealArt.Apply(Icon, row);
            _shownIconFor = id;
        }
        if (Material != null && (!ReferenceEquals(_shownSpend, spend) || _shownStop != stop))
        {
            Material.Value = MaterialText();
            Material.Color = stop ? Red : Green;
            _shownSpend = spend;
            _shownStop = stop;
        }
    }

    /// <summary>"面粉*2 鸡蛋*1 ", with the shortage prefix while the slot waits for materials.</summary>
    public string MaterialText()
    {
        var text = "";
        if (spend != "0")
        {
            var materials = LoadMaterialData.getInstance().dbDictionary;
            var sb = new System.Text.StringBuilder();
            BarText.AllPairs(spend, sb, (b, material, count) =>
            {
                b.Append(materials.TryGetValue(material, out var m) ? m.name : "?").Append('*').Append(count).Append(' ');
                return true;
            });
            text = sb.ToString();
        }
        return stop ? "[食材不足] " + text : text;
    }

    public override void FrameUpdate(float dt) => RefreshProgress();

    public void RefreshState()
    {
        Lock?.SetActive(isLock);
        Empty?.SetActive(isEmpty);
        UnLocking?.SetActive(isUnlocking);
        ChengGuan?.SetActive(isChengGuan);
        RestockButton?.SetActive(Idle);
    }

    /// <summary>A meal on an open slot that stands still for lack of materials.</summary>
    public bool Idle => stop && !isLock && !isEmpty && !isUnlocking && !isChengGuan;

    /// <summary>An inspector stands on this slot and the tap contest runs.</summary>
    public bool InspectorHere => ChengGuanIcon is { ActiveSelf: true };

    /// <summary>Buys what this slot's meal needs for the chosen number of portions at the market's current offers.</summary>
    public void ClickRestock()
    {
        if (!Idle)
            return;
        Restock.Find(Game)?.Order(spend);
    }

    public void RefreshProgress()
    {
        if (Progress != null)
            Progress.FillAmount = cycle > 0f ? Math.Clamp(time / cycle, 0f, 1f) : 0f;
    }

    public void RefreshLockCost()
    {
        if (LockText != null)
            LockText.Value = "花费" + unLockMoney + "元解锁";
    }

    /// <summary>Restarts a waiting slot as soon as its materials are there; the restart sells nothing.</summary>
    public void CheckCycle()
    {
        if (stop && !isLock && !isEmpty && ifEnoughMaterial())
        {
            stop = false;
            RefreshView();
            Cycle(true);
        }
    }

    /// <summary>One sale step; with <paramref name="ifFirst"/> only the first portion's materials are taken.</summary>
    public void Cycle(bool ifFirst)
    {
        if (!ifFirst)
        {
            var run = Run;
            run.CountSale(id, 1);
            Sell.RefreshAfterSale();
            var store = Services.Store;
            var total = PlayerAttribute.SaturatingAdd(store.GetInt(TotalSellCountKey), 1);
            store.SetInt(TotalSellCountKey, total);
            if (total > 999999)
                Achievements.Complete(store, 10, "成就【百万小吃】达成", _tips);
            run.AddMoney(price);
            var earned = (long)price;
            Sell.PotSound?.Play();
            var random = Services.Random;
            if (run.HasBuff(26) && random.Range(0, 100) < xiaofeiPro)
            {
                var tip = random.Range(1, 30);
                ShowXiaofei(tip);
                run.AddMoney(tip);
            }
            CheckSpeedUpCycle();
            CheckLevelUp();
            if (extraMealSell > 0f && extraMealSell * 100f > random.Range(0, 100) && ifEnoughMaterial())
            {
                SpendMaterial();
                _warehouse?.Refresh();
                run.AddMoney(price);
                earned += price;
                run.CountSale(id, 1);
                CheckSpeedUpCycle();
                CheckLevelUp();
            }
            if (!run.HasBuff(34))
                SalePop?.Show("+" + earned);
            if (run.HasBuff(34))
            {
                if (random.Range(0, 100) < 30)
                {
                    var n = random.Range(1, 4);
                    if (ifEnoughMaterial(n))
                    {
                        Services.Log.Write(LogKind.Info, "额外卖出了" + n + "份！");
                        SpendMaterial(n);
                        _warehouse?.Refresh();
                        run.AddMoney((long)price * n);
                        run.CountSale(id, n);
                        CheckSpeedUpCycle();
                        CheckLevelUp();
                        MoneyShow(price, n + 1);
                        return;
                    }
                }
                MoneyShow(price, 1);
            }
        }
        if (ifEnoughMaterial())
        {
            if (Run.HasBuff(32) && Services.Random.Range(0, 100) < freeMaterialPro)
            {
                ShowFreeMaterial();
                return;
            }
            SpendMaterial();
            _warehouse?.Refresh();
        }
        else
        {
            stop = true;
            RefreshView();
        }
    }

    public bool ifEnoughMaterial() => ifEnoughMaterial(1);

    public bool ifEnoughMaterial(int extraCount) =>
        BarText.AllPairs(spend, (Run, extraCount), static (s, material, count) => s.Run.ifEnoughMaterial(material, count * s.extraCount));

    public void SpendMaterial() => SpendMaterial(1);

    public void SpendMaterial(int extraCount) =>
        BarText.AllPairs(spend, (Run, extraCount), static (s, material, count) =>
        {
            s.Run.SpendMaterial(material, count * s.extraCount);
            return true;
        });

    public void ClickUnlock()
    {
        var run = Run;
        if (run.money < unLockMoney)
        {
            _tips?.ShowTips("资金不足");
            return;
        }
        run.AddMoney(-(long)unLockMoney);
        isLock = false;
        isUnlocking = true;
        if (UnlockProgress != null)
            UnlockProgress.time = 0f;
        RefreshState();
    }

    /// <summary>Ends the unlock wait at once for 10 chanchan.</summary>
    public void ADComplete()
    {
        if (!Spend(10) || UnlockProgress == null)
            return;
        UnlockProgress.time = UnlockProgress.createTime;
        UnlockProgress.Refresh();
    }

    /// <summary>Ends a seizure at once for 20 chanchan; the slot stays empty until a meal is put on it.</summary>
    public void ADComplete1()
    {
        // A second tap on the button that the first one is hiding would pay twice for nothing.
        if (!isChengGuan || !Spend(20))
            return;
        if (ChengGuanProgress != null)
        {
            ChengGuanProgress.time = 0f;
            ChengGuanProgress.Refresh();
        }
        isChengGuan = false;
        RefreshState();
    }

    public const string InspectorAwayToast = "城管来查摊了，快回摊位！";

    /// <summary>An inspector arrives on this slot and the tap contest starts.</summary>
    public void ChengGuanCome()
    {
        Inspector?.Init();
        // The slots sell on behind the other tabs, and so does the inspector's countdown: call the player back.
        if (_sell != null && _sell.Node.LocalScale == Vector3.Zero)
        {
            _tips?.ShowTips(InspectorAwayToast);
            // The siren too: the toast alone is easy to miss on another tab (the 摊 tab's badge pulses meanwhile).
            _sell.Node.Child(SnackStall.Stall.ChengGuan.LockSoundName)?.GetComponent<AudioSource>()?.Play();
        }
    }

    /// <summary>Schedules an inspector for today: a whole second of the day in [60, 240).</summary>
    public void ChengguanComeTime() => chengguanComeTime = Services.Random.Range(60, 240);

    /// <summary>The inspector of this slot, carried by <see cref="ChengGuanIcon"/>.</summary>
    public SnackStall.Stall.ChengGuan? Inspector => ChengGuanIcon?.GetComponent<SnackStall.Stall.ChengGuan>();

    private bool Spend(int chanchan)
    {
        var currency = Chanchan.Instance;
        if (currency == null || !currency.ifEnoughChanchan(chanchan))
        {
            _tips?.ShowTips("铲铲不足");
            return false;
        }
        currency.ChanchanValueChange(-chanchan);
        return true;
    }

    public void ClickAddMeal()
    {
        Sell.currentOrder = order;
        Sell.AddMeal();
    }

    public void DeleteMeal()
    {
        isEmpty = true;
        RefreshState();
        Sell.RefreshAllMealAttribute();
    }

    /// <summary>Opens the meal detail card for the meal on this slot.</summary>
    public void ShowDetail()
    {
        if (id == 0 || isEmpty)
            return;
        Game.Scene.FindWithTag(Detail.Tag)?.GetComponent<Detail>()?.ViewDetail(id);
    }

    public void FlyShow()
    {
        Node.LocalPosition = new Vector3(1000, 1000, 0);
        Node.MoveTo(OriginPos, 0.2f);
    }

    public void ShowXiaofei(int num) => Float("小费+" + num + "元");

    public void ShowFreeMaterial() => Float("未消耗食材");

    private void Float(string text)
    {
        if (Xiaofei == null)
            return;
        var label = Game.Scene.Instantiate(Xiaofei, Node);
        label.SetActive(true);
        if (label.GetComponentInChildren<Text>() is { } t)
            t.Value = text;
        var p = label.LocalPosition;
        label.MoveTo(new Vector3(p.X, p.Y + FloatRise, p.Z), 1f).OnComplete(label.Destroy);
    }

    /// <summary>
    /// One "+price" chip (with "×count" when the sale came with extra portions) rises in the corner kept for the
    /// sale's number; a quicker sale replaces the chip still showing instead of piling a second one onto it.
    /// </summary>
    public void MoneyShow(int price, int count)
    {
        if (MoneyShowOBJ == null || MoneyPrefab == null)
            return;
        MoneyShowOBJ.KillTweens();
        CleanMoneyShow();
        var label = Game.Scene.Instantiate(MoneyPrefab, MoneyShowOBJ);
        label.LocalPosition = Vector3.Zero;
        if (label.GetComponentInChildren<Text>() is { } t)
            t.Value = count > 1 ? "+" + price + "×" + count : "+" + price;
        var rise = SalePop?.Rise ?? 0f;
        MoneyShowOBJ.MoveTo(MoneyShowPos + new Vector3(0, rise, 0), 1f).OnComplete(CleanMoneyShow);
    }

    public void CleanMoneyShow()
    {
        if (MoneyShowOBJ == null)
            return;
        foreach (var child in MoneyShowOBJ.Children.ToArray())
            child.Destroy();
        MoneyShowOBJ.LocalPosition = MoneyShowPos;
    }
}
