using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Economy;

/// <summary>
/// The material market: a changing set of offers in twelve slots, replaced as a whole by the timer, by a
/// paid refresh or by a character's free refreshes. Every price it shows becomes the material's current
/// price in the run state, which the warehouse sells back from.
/// </summary>
public sealed class Market : RunComponent
{
    public const string Tag = "Market";
    public const int SlotCount = 12;
    public const int AdRefreshChanchan = 10;

    /// <summary>Materials every offer set holds during the first five days, in the order they are added.</summary>
    public static readonly int[] EarlyDaysMaterials = [7, 1, 5];

    public int showMaterialCount = 12;
    public float time;
    public float refreshTime = 120f;
    public int freePro = 40;
    public int currentId;
    public int currentPrice;

    /// <summary>Counts the offer sets drawn: a tap pressed on one set does not act on the next.</summary>
    public int offerSet;

    public const string Refreshed = "市场刚刚刷新，请重新选择";
    public const string OfferGone = "市场已刷新，这份材料已经下架";

    public Node? Content;
    public Image? Full;
    public Node? FreeRefresh;
    public Node? BuyPanel;
    public Text? BuyPanelName;
    public Image? BuyPanelIcon;
    public Text? BuyPanelHave;
    public Text? BuyPanelPrice;
    public Node? Panel;
    public Vector3 PanelOriginPos;
    public Tips? Tips;

    private bool _buyOpen;
    private Warehouse? _warehouse;
    private SaveAndReload? _saver;
    private readonly List<MaterialInMarket> _slots = new(SlotCount);

    /// <summary>The offer slots in order: child i of <see cref="Content"/> is slot i.</summary>
    public IReadOnlyList<MaterialInMarket> Slots
    {
        get
        {
            if (_slots.Count == 0 && Content != null)
            {
                foreach (var child in Content.Children)
                {
                    if (child.GetComponent<MaterialInMarket>() is { } slot)
                    {
                        slot.Market = this;
                        _slots.Add(slot);
                    }
                }
            }
            return _slots;
        }
    }

    protected override void OnCreate()
    {
        Tips ??= Widgets.Tips.Find(Game);
        _warehouse = Game.Scene.FindWithTag(Warehouse.Tag)?.GetComponent<Warehouse>();
        _saver = SaveAndReload.Find(Game);
        PanelOriginPos = Panel?.LocalPosition ?? Vector3.Zero;
        Refresh();
    }

    public override void Update(float dt)
    {
        EnsureCreated();
        if (_saver is { saveCycle: true })
            time += dt;
        if (time >= refreshTime)
        {
            time = 0f;
            Run.marketFreeRefreshCount = Run.HasBuff(16) ? 4 : 0;
            Refresh();
        }
    }

    // The bar is drawn up to date once a frame.
    public override void FrameUpdate(float dt) => RefreshProgress();

    public void RefreshProgress()
    {
        if (Full != null)
            Full.FillAmount = refreshTime > 0f ? Math.Clamp(time / refreshTime, 0f, 1f) : 0f;
    }

    /// <summary>Draws a new offer set into the slots and records every shown price.</summary>
    public void Refresh()
    {
        var run = Run;
        run.marketFreeRefreshCount = PlayerAttribute.SaturatingAdd(run.marketFreeRefreshCount, -1);
        FreeRefresh?.SetActive(run.marketFreeRefreshCount > 0);
        offerSet++;

        var materials = LoadMaterialData.getInstance().dbDictionary;
        var random = Services.Random;
        var n = run.HasBuff(7) ? SlotCount : random.Range(showMaterialCount - 4, showMaterialCount + 1);
        var slots = Slots;
        n = Math.Min(n, Math.Min(slots.Count, materials.Count));
        var offers = DrawOffers(materials.Keys.ToList(), n, run.day, random);

        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (i < n)
            {
                slot.id = offers[i];
                var (lo, hi) = PriceRange(materials[slot.id]);
                slot.price = random.Range(lo, hi + 1) - (run.HasBuff(19) ? 1 : 0);
                slot.Init();
                run.RecordCurrentPrice(slot.id, slot.price);
            }
            else
            {
                slot.id = 0;
                slot.Init();
            }
        }
        if (run.HasBuff(13) && n > 0 && random.Range(0, 100) < freePro)
        {
            var slot = slots[random.Range(0, n)];
            slot.price = 0;
            slot.Init();
            run.RecordCurrentPrice(slot.id, 0);
        }
        if (run.HasBuff(18) && n >= 2)
        {
            for (var k = 0; k < n / 2; k++)
            {
                var slot = slots[2 * k];
                slot.price = PriceRange(materials[slot.id]).Lo;
                run.RecordCurrentPrice(slot.id, slot.price);
                slot.Init();
            }
        }
        KeepOrCloseBuyPanel();
    }

    /// <summary>
    /// An open buy panel keeps the offer it was opened for while the new set still holds that material at that
    /// price; otherwise it says the offer is gone and closes, so nothing is bought from a different offer.
    /// </summary>
    private void KeepOrCloseBuyPanel()
    {
        if (!_buyOpen || BuyPanel == null)
            return;
        foreach (var slot in Slots)
        {
            if (slot.id != 0 && slot.id == currentId && slot.price == currentPrice)
                return;
        }
        _buyOpen = false;
        BuyPanel.KillTweens();
        BuyPanel.LocalScale = Vector3.Zero;
        Tips?.ShowTips(OfferGone);
    }

    /// <summary>
    /// Draws <paramref name="n"/> of the candidates without replacement. While <paramref name="day"/> is 5 or
    /// less each early-days material that was not drawn is appended and the first other offer dropped, so
    /// the count stays <paramref name="n"/> and the guaranteed materials end up behind the drawn ones.
    /// </summary>
    public static List<int> DrawOffers(IReadOnlyList<int> candidates, int n, int day, IRandom random)
    {
        var pool = new List<int>(candidates);
        var offers = new List<int>(n);
        for (var i = 0; i < n && pool.Count > 0; i++)
        {
            var index = random.Range(0, pool.Count);
            offers.Add(pool[index]);
            pool.RemoveAt(index);
        }
        if (day <= 5 && offers.Count > 0)
        {
            foreach (var id in EarlyDaysMaterials)
            {
                if (offers.Contains(id) || !candidates.Contains(id))
                    continue;
                // The offer that makes room is the first one that is not itself guaranteed, so an early 7
                // is not pushed out by the 1 that follows it.
                var drop = offers.FindIndex(o => Array.IndexOf(EarlyDaysMaterials, o) < 0);
                offers.Add(id);
                offers.RemoveAt(drop < 0 ? 0 : drop);
            }
        }
        return offers;
    }

    /// <summary>The two integers of a "lo~hi" price range; a single number is both ends.</summary>
    public static (int Lo, int Hi) PriceRange(LoadMaterialData.MaterialData material)
    {
        var text = material.priceRange;
        var tilde = text.IndexOf('~');
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (tilde < 0)
        {
            var only = int.TryParse(text, System.Globalization.NumberStyles.Integer, inv, out var v) ? v : material.price;
            return (only, only);
        }
        var lo = int.Parse(text.AsSpan(0, tilde), inv);
        var hi = int.Parse(text.AsSpan(tilde + 1), inv);
        return (lo, hi);
    }

    public void ADRefresh()
    {
        var currency = Chanchan.Instance;
        if (currency == null || !currency.ifEnoughChanchan(AdRefreshChanchan))
        {
            Tips?.ShowTips("铲铲不足");
            return;
        }
        currency.ChanchanValueChange(-AdRefreshChanchan);
        Refresh();
        FlyShow();
    }

    public void ShowBuyPanel()
    {
        RefreshHave();
        if (LoadMaterialData.getInstance().dbDictionary.TryGetValue(currentId, out var m))
        {
            if (BuyPanelName != null)
                BuyPanelName.Value = m.name;
            if (BuyPanelIcon != null)
            {
                BuyPanelIcon.Sprite = m.iconPath;
                BuyPanelIcon.Glyph = m.name.Length > 0 ? m.name[..1] : null;
            }
            if (BuyPanelPrice != null)
            {
                BuyPanelPrice.Value = currentPrice + "¥";
                BuyPanelPrice.Color = PriceColour.Of(currentPrice, m.price);
            }
        }
        if (BuyPanel != null)
        {
            _buyOpen = true;
            Popup.Open(BuyPanel);
        }
    }

    public void HideBuyPanel()
    {
        _buyOpen = false;
        if (BuyPanel != null)
            Popup.Close(BuyPanel);
    }

    public void BuyOne() => BuyAndShow(1);

    public void BuyTen() => BuyAndShow(10);

    public void BuyOneHundred() => BuyAndShow(100);

    private void BuyAndShow(int n)
    {
        Buy(currentId, currentPrice, n, Tips, _warehouse);
        RefreshHave();
    }

    /// <summary>Buys <paramref name="n"/> units: money is checked before capacity, and a failure changes nothing.</summary>
    public static bool Buy(int id, int price, int n, Tips? tips, Warehouse? warehouse)
    {
        var refusal = Refusal((long)price * n, n);
        if (refusal != null)
        {
            tips?.ShowTips(refusal);
            return false;
        }
        var run = Run;
        run.AddMaterial(id, n);
        run.AddMoney(-(long)price * n);
        warehouse?.Refresh();
        return true;
    }

    public const string NoMoney = "资金不足";
    public const string NoCapacity = "仓库容量不足";

    /// <summary>
    /// Why a purchase of <paramref name="units"/> units for <paramref name="cost"/> yuan cannot go through, or null:
    /// money is checked before capacity.
    /// </summary>
    public static string? Refusal(long cost, int units)
    {
        var run = Run;
        if (run.money < cost)
            return NoMoney;
        if (!run.ifEnoughCapacityInWarehouse(units))
            return NoCapacity;
        return null;
    }

    public void RefreshHave()
    {
        if (BuyPanelHave != null)
            BuyPanelHave.Value = "拥有:" + Run.warehouse.GetValueOrDefault(currentId);
    }

    public void FlyShow()
    {
        if (Panel != null)
            Popup.FlyIn(Panel, PanelOriginPos, new Vector3(-1000, -1000, 0));
    }

    /// <summary>Opens the module on its own (until the tab bar does) with its entrance.</summary>
    public void Show()
    {
        EnsureCreated();
        Node.LocalScale = Vector3.One;
        FlyShow();
    }

    public void Hide() => Node.LocalScale = Vector3.Zero;

    /// <summary>A new run: the timer starts over and a fresh offer set is drawn.</summary>
    public void ResetTimer()
    {
        time = 0f;
        _buyOpen = false;
        if (BuyPanel != null)
        {
            BuyPanel.KillTweens();
            BuyPanel.LocalScale = Vector3.Zero;
        }
        Refresh();
    }

    public static Market? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Market>();
}
