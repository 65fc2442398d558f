using System.Globalization;
using SnackStall.Platform;
using SnackStall.Research;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Profile;

/// <summary>
/// The item-card tab of a run: the stock of cards 1 to 3 from the profile, a used-up mark over a card's use
/// control once this run has used it as often as its row allows, and the three uses. Every use spends one
/// card from the profile, counts in the run's <see cref="PlayerAttribute.buffCards"/> and saves the run.
/// </summary>
public sealed class BuffCard : Component
{
    public const int SpeedUpCard = 1;
    public const int MoneyCard = 2;
    public const int MealCard = 3;
    public const int MoneyGain = 10000;

    public Text? buffCard1Count;
    public Text? buffCard2Count;
    public Text? buffCard3Count;
    public Node? buffCard1Used;
    public Node? buffCard2Used;
    public Node? buffCard3Used;
    public Create? Create;

    /// <summary>The root view, which carries the save-slot controller.</summary>
    public Node? Root;

    public Tips? Tips;

    private static PlayerAttribute Run => PlayerAttribute.getInstance();

    public override void Start()
    {
        Tips ??= Widgets.Tips.Find(Game);
        Create ??= Create.Find(Game);
    }

    public void Refesh()
    {
        var cards = LoadCardData.getInstance().dbDictionary;
        var store = Services.Store;
        Text?[] counts = [buffCard1Count, buffCard2Count, buffCard3Count];
        Node?[] used = [buffCard1Used, buffCard2Used, buffCard3Used];
        for (var n = 1; n <= 3; n++)
        {
            var max = cards.TryGetValue(n, out var row) ? row.maxUseCount : 0;
            used[n - 1]?.SetActive(UsedUp(n, max));
            if (counts[n - 1] is { } count)
                count.Value = "拥有:" + store.GetInt(Shop.CardKey(n)).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Whether this run has used card <paramref name="n"/> as often as its row allows.</summary>
    public static bool UsedUp(int n, int maxUseCount) => Run.buffCards.GetValueOrDefault(n) >= maxUseCount;

    public void GetTimeSpeedUp()
    {
        if (!CanUse(SpeedUpCard))
            return;
        var run = Run;
        run.canSpeedUp = true;
        Spend(SpeedUpCard);
        Tips?.ShowTips("获得加速器，可在【摆摊】界面使用");
    }

    public void GetMoney()
    {
        if (!CanUse(MoneyCard))
            return;
        Run.AddMoney(MoneyGain);
        Spend(MoneyCard);
        Tips?.ShowTips("获得10000元");
    }

    public void GetMeal()
    {
        if (!CanUse(MealCard))
            return;
        var candidates = Candidates();
        if (candidates.Count == 0)
        {
            Tips?.ShowTips("已解锁全部可研发小吃");
            return;
        }
        var meal = candidates[Services.Random.Range(0, candidates.Count)];
        Run.AddMeal(meal.id);
        Tips?.ShowTips("解锁小吃【" + meal.name + "】");
        Spend(MealCard);
    }

    /// <summary>
    /// The meals card 3 can grant, in table order: not owned, not the meal the lab is working on, no dark meal,
    /// nobody's own meal, and from the base game or an owned expansion.
    /// </summary>
    public List<LoadMealData.MealData> Candidates()
    {
        var run = Run;
        var store = Services.Store;
        var inResearch = (Create ??= Create.Find(Game))?.mealId ?? 0;
        var list = new List<LoadMealData.MealData>();
        foreach (var meal in LoadMealData.getInstance().dbDictionary.Values)
        {
            if (meal.id != inResearch && !run.meals.ContainsKey(meal.id) && meal.ifDark == 0 && meal.belongPlayer == 0
                && MealAvailability.InOwnedPack(meal, store))
                list.Add(meal);
        }
        return list;
    }

    /// <summary>
    /// A card is used only from the profile's stock, and only while the run is going: once a run has ended (or
    /// before its start-up choice is made) a use would write a save slot for a run that is not being played.
    /// </summary>
    private bool CanUse(int n)
    {
        Tips ??= Widgets.Tips.Find(Game);
        if (Services.Store.GetInt(Shop.CardKey(n)) <= 0)
        {
            Tips?.ShowTips("缺少道具");
            return false;
        }
        if (Saver is not { saveCycle: true })
        {
            Tips?.ShowTips("当前无法使用道具");
            return false;
        }
        return true;
    }

    private void Spend(int n)
    {
        var run = Run;
        run.buffCards[n] = run.buffCards.GetValueOrDefault(n) + 1;
        var store = Services.Store;
        var key = Shop.CardKey(n);
        store.SetInt(key, store.GetInt(key) - 1);
        Refesh();
        Saver?.SaveData();
    }

    private SaveAndReload? Saver => Root?.GetComponent<SaveAndReload>() ?? SaveAndReload.Find(Game);
}
