/*
 * Covers buying cards in the shop and using them during a run. Purchases take the balance and
 * raise a stock or ownership key in the profile store; use on the card tab lowers that stock,
 * raises the run's own use count and applies the effect. The tests therefore check both sides,
 * along with the toast and whether the run's "data" slot was written. Later cases send the use
 * counts through a save and reload, and end a run to see how they bear on achievement 8.
 */
using System.Numerics;
using SnackStall.Calendar;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.State;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.Profile;

public class ShopTests
{
    /// <summary>
    /// The balance is stored before the card is clicked, and the wait lets the detail card finish
    /// opening so that tests can read its final scale.
    /// </summary>
    private static CardFixture Open(int card, int balance)
    {
        var f = CardFixture.Create([]);
        f.Store.SetInt(Chanchan.Key, balance);
        f.ShopCard(card).Click();
        f.Wait(0.5f);
        return f;
    }

    [Fact]
    public void BuyingAConsumableTwiceFromNoneShowsTwoOwned()
    {
        var f = Open(1, 250);
        Assert.Equal("拥有:0", f.ShopCard(1).Have!.Value);
        f.Shop.Buy();
        // Card 1 costs 100, so two purchases take 250 down to 50. A consumable leaves the detail
        // card open, which is why the second call needs no new click.
        f.Shop.Buy();
        Assert.Equal(2, f.Store.GetInt("Card1"));
        Assert.Equal(50, f.Store.GetInt(Chanchan.Key));
        Assert.Equal("拥有:2", f.ShopCard(1).Have!.Value);
        Assert.Equal(["购买成功", "购买成功"], f.Toasts);
        Assert.Equal(Vector3.One, f.Shop.Detail!.LocalScale);
        // At least one flush per purchase is required; more are allowed.
        Assert.True(f.Store.Flushes >= 2);
    }

    [Fact]
    public void AOneTimePurchaseClosesItsCardAndReopensAsBought()
    {
        var f = Open(4, 300);
        Assert.Equal("未购买", f.ShopCard(4).Have!.Value);
        Assert.Equal(CardInShop.NotBought, f.ShopCard(4).Have!.Color);
        Assert.True(f.Shop.BuyBtn!.ActiveSelf);
        f.Shop.Buy();
        // A second tap while the card closes buys nothing more.
        f.Shop.Buy();
        Assert.Equal(1, f.Store.GetInt("ExPackage2"));
        Assert.Equal(0, f.Store.GetInt(Chanchan.Key));
        Assert.Equal(["购买成功", "已购买"], f.Toasts);
        Assert.Equal("已购买", f.ShopCard(4).Have!.Value);
        Assert.Equal(CardInShop.Bought, f.ShopCard(4).Have!.Color);
        f.Wait(0.5f);
        // Closed means scaled to zero, and the wait before this gives the closing animation time
        // to get there.
        Assert.Equal(Vector3.Zero, f.Shop.Detail!.LocalScale);

        f.ShopCard(4).Click();
        f.Wait(0.5f);
        Assert.False(f.Shop.BuyBtn.ActiveSelf);
        Assert.True(f.Shop.AlreadyBuy!.ActiveSelf);
    }

    /// <summary>
    /// Card 2 costs 60. At 59 the purchase is refused and all 59 stay; at 60 it succeeds and leaves
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void APurchaseNeedsTheWholePrice(int balance, bool bought)
    {
        var f = Open(2, balance);
        f.Shop.Buy();
        Assert.Equal(bought ? 1 : 0, f.Store.GetInt("Card2"));
        Assert.Equal(bought ? 0 : balance, f.Store.GetInt(Chanchan.Key));
        Assert.Equal(bought ? "购买成功" : "铲铲不足", f.Toasts.Single());
        Assert.Equal(bought ? "拥有:1" : "拥有:0", f.ShopCard(2).Have!.Value);
    }

    [Fact]
    public void LeavingTheShopClosesItsDetailCard()
    {
        var f = Open(1, 0);
        // The shop is shown by setting its scale directly, so the zero checked below can only come
        // from Exit.
        f.Shop.Node.LocalScale = Vector3.One;
        f.Shop.Exit();
        Assert.Equal(Vector3.Zero, f.Shop.Node.LocalScale);
        Assert.Equal(Vector3.Zero, f.Shop.Detail!.LocalScale);
    }
}

public class BuffCardTests
{
    public static TheoryData<int> CardIds => new() { 1, 2, 3 };

    /// <summary>
    /// Maps a card id to its use method. The default branch serves card 3, the only other id in
    /// CardIds.
    /// </summary>
    private static void Use(CardFixture f, int card)
    {
        switch (card)
        {
            case 1: f.Tab.GetTimeSpeedUp(); break;
            case 2: f.Tab.GetMoney(); break;
            default: f.Tab.GetMeal(); break;
        }
    }

    [Theory]
    [MemberData(nameof(CardIds))]
    public void ACardNotOwnedIsRefusedAndChangesNothing(int card)
    {
        // Meal 30 could be unlocked, so the recipe card is refused for lack of stock and not
        // because no recipe is left.
        var f = CardFixture.Create([CardFixture.Meal(30)]);
        Use(f, card);
        Assert.Equal(["缺少道具"], f.Toasts);
        Assert.Equal(100, f.Run.money);
        Assert.False(f.Run.canSpeedUp);
        Assert.Equal(3, f.Run.meals.Count);
        Assert.All(f.Run.buffCards.Values, v => Assert.Equal(0, v));
        // The "data" key holds the saved run; its absence shows that a refused use does not save.
        Assert.False(f.Store.HasKey("data"));
    }

    [Theory]
    [MemberData(nameof(CardIds))]
    public void NoCardIsUsedWhileTheRunIsStopped(int card)
    {
        var f = CardFixture.Create([CardFixture.Meal(30)]);
        // One card is in stock, which leaves the stopped run as the only reason for the refusal.
        f.Store.SetInt("Card" + card, 1);
        f.Saver.saveCycle = false;
        Use(f, card);
        Assert.Equal(["当前无法使用道具"], f.Toasts);
        Assert.Equal(1, f.Store.GetInt("Card" + card));
        Assert.Equal(0, f.Run.buffCards[card]);
        Assert.False(f.Store.HasKey("data"));
    }

    [Fact]
    public void TheMoneyCardPaysCountsAndSavesTheRun()
    {
        var f = CardFixture.Create([]);
        // Four in stock against a limit of three uses, so the limit is hit before the stock runs
        // out.
        f.Store.SetInt("Card2", 4);
        f.Tab.Refesh();
        Assert.Equal("拥有:4", f.Tab.buffCard2Count!.Value);
        for (var i = 1; i <= 3; i++)
        {
            Assert.False(f.Tab.buffCard2Used!.ActiveSelf);
            f.Tab.GetMoney();
            // The run starts with 100 and each use adds 10000: 10100, 20100, then 30100.
            Assert.Equal(100 + i * 10000L, f.Run.money);
            Assert.Equal(i, f.Run.buffCards[2]);
        }
        // Three uses are the card's limit: the mark now covers its use control, with one card left in stock.
        Assert.True(f.Tab.buffCard2Used!.ActiveSelf);
        Assert.Equal("拥有:1", f.Tab.buffCard2Count.Value);
        Assert.Equal(Enumerable.Repeat("获得10000元", 3), f.Toasts);
        Assert.True(f.Store.HasKey("data"));
    }

    [Fact]
    public void TheSpeedUpCardGivesTheSpeedControlAndIsUsedUpAtOnce()
    {
        var f = CardFixture.Create([]);
        // Two in stock but only one use allowed per run, so the used mark must appear while one
        // card remains.
        f.Store.SetInt("Card1", 2);
        f.Tab.GetTimeSpeedUp();
        Assert.True(f.Run.canSpeedUp);
        Assert.Equal(1, f.Run.buffCards[1]);
        Assert.Equal(1, f.Store.GetInt("Card1"));
        Assert.True(f.Tab.buffCard1Used!.ActiveSelf);
        Assert.Equal("获得加速器，可在【摆摊】界面使用", f.Toasts.Single());
    }

    [Fact]
    public void TheRecipeCardSkipsTheResearchedDarkReservedAndUnownedPackMeals()
    {
        // Five of the seven drop out: 31 is dark, 32 is reserved even though its character 7 is
        // active, 33 needs a pack not owned, 35 is being researched in the lab and 36 is already
        // known. Meal 34 stays because its pack is owned.
        var f = CardFixture.Create([
            CardFixture.Meal(30), CardFixture.Meal(31, ifDark: 1), CardFixture.Meal(32, belongPlayer: 7),
            CardFixture.Meal(33, ex: "ExPackage2"), CardFixture.Meal(34, ex: "ExPackage3"), CardFixture.Meal(35), CardFixture.Meal(36),
        ]);
        f.Run.playerBuff.Add(7);
        f.Store.SetInt("ExPackage3", 1);
        f.Lab.mealId = 35;
        f.Run.AddMeal(36);
        Assert.Equal([30, 34], f.Tab.Candidates().Select(m => m.id));

        f.Store.SetInt("Card3", 1);
        // Queues index 1, which picks 34 from the candidates 30 and 34. The recorded request (0,
        // 2) shows that the upper bound is the candidate count and is itself excluded.
        f.Random.Next(1);
        f.Tab.GetMeal();
        Assert.Equal((0, 2), f.Random.Asked.Single());
        Assert.Equal(0, f.Run.meals[34]);
        Assert.Equal(0, f.Run.mealsCount[34]);
        Assert.Equal(1, f.Run.buffCards[3]);
        Assert.Equal(0, f.Store.GetInt("Card3"));
        Assert.Equal("解锁小吃【菜34】", f.Toasts.Single());
    }

    [Fact]
    public void TheRecipeCardWithNothingLeftKeepsTheCard()
    {
        var f = CardFixture.Create([CardFixture.Meal(30)]);
        f.Run.AddMeal(30);
        f.Store.SetInt("Card3", 1);
        f.Tab.GetMeal();
        Assert.Equal("已解锁全部可研发小吃", f.Toasts.Single());
        Assert.Equal(1, f.Store.GetInt("Card3"));
        Assert.Equal(0, f.Run.buffCards[3]);
        // The empty list is noticed before a number is drawn, so the scripted random is not asked.
        Assert.Empty(f.Random.Asked);
    }

    [Fact]
    public void UseCountsRaisesAndTheSpeedControlComeBackFromTheSlot()
    {
        // The slot names the starting meals, so they must be in the table it is checked against.
        var f = CardFixture.Create([CardFixture.Meal(5), CardFixture.Meal(15), CardFixture.Meal(20), CardFixture.Meal(30)]);
        f.Store.SetInt("Card1", 1);
        f.Store.SetInt("Card3", 1);
        f.Tab.GetTimeSpeedUp();
        // The three starting meals are already owned, which leaves meal 30 as the only candidate,
        // at index 0.
        f.Random.Next(0);
        f.Tab.GetMeal();
        f.Run.maxLevelUpCount = 2;
        f.Saver.SaveData();

        // Wipes the run in memory, so the values checked after the reload can only have come from
        // the slot.
        f.Run.InitAttribute();
        f.Saver.ReloadData();
        Assert.True(f.Run.canSpeedUp);
        Assert.Equal(2, f.Run.maxLevelUpCount);
        Assert.Equal(1, f.Run.buffCards[1]);
        Assert.Equal(1, f.Run.buffCards[3]);
        Assert.Equal(0, f.Run.buffCards[2]);
        // Cards that were not used also come back, with a count of 0, so lookups by card id keep
        // working.
        Assert.Equal(PlayerAttribute.CardKinds, f.Run.buffCards.Count);
        Assert.True(f.Run.meals.ContainsKey(30));
        f.Tab.Refesh();
        Assert.True(f.Tab.buffCard1Used!.ActiveSelf);
        // One use out of three leaves card 3 usable, whereas card 1 is used up after its single
        // use.
        Assert.False(f.Tab.buffCard3Used!.ActiveSelf);
    }

    /// <summary>
    /// Card 0 stands for using none. The speed-up card keeps the achievement within reach; the
    /// money and recipe cards each rule it out.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    public void UsingTheMoneyOrRecipeCardRulesOutAchievementEight(int card, int achieved)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var tab = f.One<BuffCard>();
        if (card > 0)
        {
            f.Store.SetInt("Card" + card, 1);
            switch (card)
            {
                case 1: tab.GetTimeSpeedUp(); break;
                case 2: tab.GetMoney(); break;
                default: tab.GetMeal(); break;
            }
            Assert.Equal(1, f.Run.buffCards[card]);
        }
        // Achievement 8 is settled when the run ends, so the use has to be counted before this
        // call.
        f.One<Date>().OverGame(true);
        Assert.Equal(achieved, f.Store.GetInt("achievement8"));
    }
}
