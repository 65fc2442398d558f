using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Sim.Bots;

/// <summary>
/// The greedy bot's item cards and instant raises. It spends the 铲铲 it earns on the money card while the run
/// may still use one, then on the recipe card, and uses every card in stock while its run allows; the speed-up
/// card changes nothing in game time, so it is used only when already in stock. A purchase stands for the
/// player's trip through the pause panel to the menu's shop and back into the saved run, which continues
/// from the slot as it was. A character with instant raises lifts the meal on the row that gains most from
/// three stars, one a decision.
/// </summary>
public sealed partial class GreedyBot
{
    private BuffCard? _cardTab;
    private Shop? _shop;
    private Collection? _collection;

    private void UseCards(BotView view)
    {
        if (!_options.Cards || !view.Saver.saveCycle)
            return;
        var game = view.Game;
        _cardTab ??= game.Scene.ComponentsOf<BuffCard>().FirstOrDefault();
        _shop ??= Shop.Find(game);
        _collection ??= Collection.Find(game);
        var run = view.Run;
        if (_cardTab != null)
        {
            var store = game.Services.Store;
            if (!StockUp(store, run, BuffCard.MoneyCard))
                StockUp(store, run, BuffCard.MealCard);
            if (Usable(store, run, BuffCard.MoneyCard))
                _cardTab.GetMoney();
            if (Usable(store, run, BuffCard.MealCard) && _cardTab.Candidates().Count > 0)
                _cardTab.GetMeal();
            if (Usable(store, run, BuffCard.SpeedUpCard))
                _cardTab.GetTimeSpeedUp();
        }
        if (_collection != null && run.maxLevelUpCount > 0 && ResearchCanSpareRaises(view, run))
            RaiseBest(view, run);
    }

    private static LoadCardData.CardData? CardRow(int id) => LoadCardData.getInstance().dbDictionary.GetValueOrDefault(id);

    private static bool Usable(Platform.IProfileStore store, PlayerAttribute run, int id) =>
        store.GetInt(Shop.CardKey(id)) > 0 && CardRow(id) is { } row && !BuffCard.UsedUp(id, row.maxUseCount);

    /// <summary>Buys one card of <paramref name="id"/> when the run can still use more than the stock holds; true while such a card is wanted.</summary>
    private bool StockUp(Platform.IProfileStore store, PlayerAttribute run, int id)
    {
        if (_shop == null || CardRow(id) is not { } row)
            return false;
        var wanted = row.maxUseCount - run.buffCards.GetValueOrDefault(id) - store.GetInt(Shop.CardKey(id));
        if (wanted <= 0)
            return false;
        if (store.GetInt(Chanchan.Key) >= row.cost && _shop.Game.Scene.ComponentsOf<CardInShop>().FirstOrDefault(c => c.id == id) is { } card)
        {
            card.Click();
            _shop.Buy();
            _shop.HideDetail();
        }
        return true;
    }

    /// <summary>
    /// A raise skips the cook points of the levels it jumps, and those points pay for research. Early in a run
    /// the few meals' level-ups are the only source, so raising them leaves the lab without points for good:
    /// the bot raises only once the menu is broad or the lab has nothing left to find.
    /// </summary>
    private static bool ResearchCanSpareRaises(BotView view, PlayerAttribute run) =>
        run.meals.Count >= RaiseFromMeals || view.Lab.Candidates().Count == 0;

    /// <summary>Owned meals from which the level-ups of the others keep the lab going without the raised ones.</summary>
    public const int RaiseFromMeals = 25;

    /// <summary>Opens the detail card of the row's meal with the largest gain from three stars and raises it.</summary>
    private void RaiseBest(BotView view, PlayerAttribute run)
    {
        var best = 0;
        var bestGain = 0f;
        foreach (var slot in view.Sell.Slots)
        {
            if (slot.isEmpty || slot.isLock || !run.meals.TryGetValue(slot.id, out var level) || level >= 2)
                continue;
            var gain = StarRate(slot.id, 3) - StarRate(slot.id, level);
            if (gain > bestGain)
            {
                best = slot.id;
                bestGain = gain;
            }
        }
        if (best == 0)
            return;
        _collection!.ViewDetail(best);
        _collection.MaxLevelUP();
    }

    private static float StarRate(int mealId, int level) =>
        BotView.MealTable.TryGetValue(mealId, out var row)
            ? BarText.IntAt(row.priceLevel, level) / Math.Max(1f, BarText.FloatAt(row.cycleLevel, level))
            : 0f;
}
