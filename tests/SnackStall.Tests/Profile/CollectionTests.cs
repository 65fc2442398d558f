/*
 * Tests the meal collection: which meals it lists, how it pages them, what an entry and the detail
 * card show, and how a raise changes a meal. Most tests use CardFixture, set up the run and the
 * store, then call Refresh or ViewDetail, since these redraw the view from that state. The
 * navigation and tuning classes use the full game scene instead, where entering a tab does the
 * refresh and the page size is read from the tuning file.
 */
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Profile;
using SnackStall.Stall;
using SnackStall.Tables;

namespace SnackStall.Tests.Profile;

public class CollectionTests
{
    /// <summary>
    /// Ids run upwards from first without gaps, so Meals(6) gives 30 to 35 and tests can tell which
    /// page a meal is on.
    /// </summary>
    private static IEnumerable<LoadMealData.MealData> Meals(int count, int first = 30) =>
        Enumerable.Range(first, count).Select(id => CardFixture.Meal(id));

    [Fact]
    public void TheListHoldsReservedMealsOnlyWithTheirCharacterAndNoUnownedPack()
    {
        // Meal 32 drops out because character 8 is not active, and 34 because its pack is not
        // owned. The dark meal 33 stays, unlike in the recipe card's candidates, and so does 31,
        // whose character 7 is active.
        var f = CardFixture.Create([
            CardFixture.Meal(30), CardFixture.Meal(31, belongPlayer: 7), CardFixture.Meal(32, belongPlayer: 8),
            CardFixture.Meal(33, ifDark: 1), CardFixture.Meal(34, ex: "ExPackage2"), CardFixture.Meal(35, ex: "ExPackage3"),
        ]);
        f.Run.playerBuff.Add(7);
        f.Store.SetInt("ExPackage3", 1);
        f.Collection.Refresh();
        Assert.Equal([30, 31, 33, 35], f.Collection.meals);
    }

    /// <summary>
    /// Pages are rounded up: 9 meals at 4 per page need 3 pages with 1 on the last, while 8 fill
    /// exactly 2. An empty list still has one page, with nothing on it.
    /// </summary>
    [Theory]
    [InlineData(8, 4, 2, 4)]
    [InlineData(9, 4, 3, 1)]
    [InlineData(4, 4, 1, 4)]
    [InlineData(0, 4, 1, 0)]
    public void PagesHoldTheListAndTheArrowsShowWhereThereIsMore(int count, int perPage, int pages, int onLastPage)
    {
        var f = CardFixture.Create(Meals(count));
        // Set before Refresh, which works out the page count from it.
        f.Collection.countEachPage = perPage;
        f.Collection.Refresh();
        Assert.Equal(pages, f.Collection.pageCount);
        Assert.False(f.Collection.PreviousPageArrow!.ActiveSelf);
        Assert.Equal(pages > 1, f.Collection.NextPageArrow!.ActiveSelf);
        // Starts at 2 because Refresh already shows page 1; a single page therefore skips the loop
        // and the next arrow must be hidden from the start.
        for (var page = 2; page <= pages; page++)
        {
            f.Collection.NextPage();
            Assert.True(f.Collection.PreviousPageArrow.ActiveSelf);
        }
        Assert.False(f.Collection.NextPageArrow.ActiveSelf);
        Assert.Equal(onLastPage, f.Collection.Content!.Children.Count);
        // A tap on an arrow that has just hidden itself does not turn past the end.
        f.Collection.NextPage();
        Assert.Equal(pages, f.Collection.currentPage);
        Assert.Equal(onLastPage, f.Collection.Content.Children.Count);
    }

    [Fact]
    public void EntriesShowOwnershipStarsDarkMarksAndPackBackgrounds()
    {
        var f = CardFixture.Create([CardFixture.Meal(30), CardFixture.Meal(31, ifDark: 1), CardFixture.Meal(32, ex: "ExPackage2")]);
        f.Store.SetInt("ExPackage2", 1);
        f.Run.AddMeal(30);
        // Level 2 lights the first two of four stars; the other two stay visible in the off
        // colour.
        f.Run.meals[30] = 2;
        f.Run.playerBuff.Add(2);
        f.Collection.Refresh();
        f.Wait(0.4f);
        var entries = f.Entries().ToDictionary(e => e.id);
        var owned = entries[30];
        Assert.True(owned.Level!.ActiveSelf);
        Assert.False(owned.Lock!.ActiveSelf);
        Assert.Equal([MealInSelect.StarOn, MealInSelect.StarOn, MealInSelect.StarOff, MealInSelect.StarOff],
            owned.Level.Children.Select(s => s.GetComponent<Image>()!.Color));
        Assert.True(owned.Level.Children[3].ActiveSelf);
        Assert.Equal(1f, owned.Node.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(owned.BG, owned.UIBG!.Color);

        Assert.True(entries[31].Lock!.ActiveSelf);
        Assert.True(entries[31].Dark!.ActiveSelf);
        Assert.Equal("Sprites/meal/lock", entries[31].Icon!.Sprite);
        // A meal not yet owned shows its own picture (the dark meal's dark tile) as a silhouette; an owned one has none.
        Assert.Equal(("Sprites/meal/dark/31", true), (entries[31].Icon!.Overlay, entries[31].Icon!.OverlayDark));
        Assert.Equal((null, false), (owned.Icon!.Overlay, owned.Icon!.OverlayDark));
        Assert.Equal(entries[32].sjsdzgBG, entries[32].UIBG!.Color);
        Assert.Equal(entries[32].sjsdzgBG, entries[32].Node.GetComponent<Image>()!.Color);

        // An entry that is not owned ignores the request, so the detail stays closed. The owned
        // one then opens and becomes the current meal.
        entries[31].ViewDetail();
        Assert.False(f.Collection.IsDetailOpen);
        owned.ViewDetail();
        Assert.Equal(30, f.Collection.currentMealId);
    }

    /// <summary>
    /// The level picks the list entry, counted from 0, so level 1 reads the second one. A price of
    /// 999 is shown as unknown; a cycle of 900 is still shown, but 901 is not. Fractions such as
    /// 5.5 are kept.
    /// </summary>
    [Theory]
    [InlineData("10|999|14|16|18", "5|4|3|2|1", 1, "???元", "4秒")]
    [InlineData("10|12|14|16|18", "5|900|3|2|1", 1, "12元", "900秒")]
    [InlineData("10|12|14|16|18", "5|901|3|2|1", 1, "12元", "???秒")]
    [InlineData("10|12|14|16|18", "5.5|4|3|2|1", 0, "10元", "5.5秒")]
    public void PriceAndCycleShowUnknownsAsQuestionMarks(string prices, string cycles, int level, string price, string cycle)
    {
        var f = CardFixture.Create([CardFixture.Meal(30, prices: prices, cycles: cycles)]);
        f.Run.AddMeal(30);
        f.Run.meals[30] = level;
        f.Collection.ViewDetail(30);
        Assert.Equal(price, f.Collection.DetailPrice!.Value);
        Assert.Equal(cycle, f.Collection.DetailCycle!.Value);
        // The slot's own detail card must format both values exactly as the collection does.
        f.Slot.ViewDetail(30);
        Assert.Equal(price, f.Slot.DetailPrice!.Value);
        Assert.Equal(cycle, f.Slot.DetailCycle!.Value);
    }

    [Theory]
    [InlineData("1|5", new[] { "荤", "鸡" })]
    [InlineData("6", new[] { "甜" })]
    [InlineData("0", new string[0])]
    public void TypeTagsFollowTheTypeListInOrder(string type, string[] tags)
    {
        var f = CardFixture.Create([CardFixture.Meal(30, type: type)]);
        f.Run.AddMeal(30);
        f.Collection.ViewDetail(30);
        // Opened a second time on purpose: tags from the first call must be replaced, not added
        // to.
        f.Collection.ViewDetail(30);
        var shown = f.Collection.TypeContent!.Children;
        Assert.Equal(tags, shown.Select(t => t.Children[0].GetComponent<Text>()!.Value));
        if (type == "1|5")
        {
            Assert.Equal(new Rgba(186, 85, 85), shown[0].GetComponent<Image>()!.Color);
            Assert.Equal(new Rgba(190, 214, 71), shown[1].GetComponent<Image>()!.Color);
        }
    }

    [Fact]
    public void TheDetailCardReadsMaterialsSalesStoryAndBuff()
    {
        // Each spend entry is a material id and an amount: "1~2|2~1" reads as two of material 1
        // and one of material 2. Meal 31 keeps the default "0", which is shown as no materials.
        var f = CardFixture.Create([CardFixture.Meal(30, spend: "1~2|2~1"), CardFixture.Meal(31)]);
        LoadMealData.getInstance().dbDictionary[30].desc = "故事";
        LoadMealData.getInstance().dbDictionary[30].buffDesc = "特性30";
        f.Run.AddMeal(30);
        f.Run.AddMeal(31);
        f.Run.mealsCount[30] = 7;
        f.Collection.ViewDetail(30);
        Assert.Equal("面粉*2鸡蛋*1", f.Collection.DetailSpend!.Value);
        Assert.Equal("已售份数:7", f.Collection.DetailSellCount!.Value);
        Assert.Equal("故事", f.Collection.DetailHistory!.Value);
        Assert.Equal("特性30", f.Collection.DetailBuff!.Value);
        Assert.Equal("菜30", f.Collection.DetailName!.Value);
        f.Collection.ViewDetail(31);
        Assert.Equal("无", f.Collection.DetailSpend.Value);
    }

    /// <summary>
    /// The control needs both a level below 3 and at least one raise left. At level 3 or 4, or with
    /// no raises, it is hidden, while the remaining count is still written.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(2, 1, true)]
    [InlineData(3, 1, false)]
    [InlineData(4, 1, false)]
    [InlineData(0, 0, false)]
    public void TheRaiseControlShowsBelowThreeStarsWithRaisesLeft(int level, int raises, bool shown)
    {
        var f = CardFixture.Create([CardFixture.Meal(30)]);
        f.Run.AddMeal(30);
        f.Run.meals[30] = level;
        f.Run.maxLevelUpCount = raises;
        f.Collection.ViewDetail(30);
        Assert.Equal(shown, f.Collection.DetailMaxLevelUp!.ActiveSelf);
        Assert.Equal("剩余次数:" + raises, f.Collection.DetailMaxLevelUpCount!.Value);
    }

    [Fact]
    public void ARaiseLiftsToThreeStarsWithTheirSalesOnceAndClosesTheCard()
    {
        // Six meals at four per page put meal 35 on page 2, so the return to page 1 after the
        // raise can be seen.
        var f = CardFixture.Create(Meals(6));
        f.Collection.countEachPage = 4;
        f.Run.AddMeal(35);
        f.Run.meals[35] = 1;
        f.Run.mealsCount[35] = 12;
        f.Run.maxLevelUpCount = 3;
        f.Collection.Refresh();
        f.Collection.NextPage();
        f.Collection.ViewDetail(35);
        f.Wait(0.5f);
        f.Collection.MaxLevelUP();
        // The card is already closing, so this second call must not spend another raise: the count
        // goes from 3 to 2 only.
        f.Collection.MaxLevelUP();
        Assert.Equal(3, f.Run.meals[35]);
        // Sales are lifted from 12 to 60, the three-star figure in the meal's levelUp list, so
        // that level and sales agree.
        Assert.Equal(60, f.Run.mealsCount[35]);
        Assert.Equal(2, f.Run.maxLevelUpCount);
        Assert.Equal(1, f.Collection.currentPage);
        f.Wait(0.5f);
        Assert.Equal(Vector3.Zero, f.Collection.Detail!.LocalScale);
        Assert.Empty(f.Toasts);
    }
}

public class CardTabNavigationTests
{
    [Fact]
    public void EnteringTheCollectionStartsAtPageOneWithTheDetailClosed()
    {
        var f = SnackStall.Tests.Frontend.GameSceneFixture.Create();
        f.NewRun(1);
        var modules = f.One<SnackStall.Frontend.ModuleViewManager>();
        var collection = f.One<Collection>();
        modules.EnterCollection();
        Assert.True(collection.pageCount > 1);
        collection.NextPage();
        // Leaves the view on page 2 with a card open, so the second entry below has something to
        // reset.
        collection.ViewDetail(5);
        f.Wait(0.5f);
        Assert.True(collection.IsDetailOpen);

        modules.EnterCollection();
        Assert.Equal(1, collection.currentPage);
        Assert.False(collection.IsDetailOpen);
        Assert.Equal("Meal1", collection.Content!.Children[0].Name);
    }

    [Fact]
    public void EnteringTheCardTabRedrawsStockAndUsedMarks()
    {
        var f = SnackStall.Tests.Frontend.GameSceneFixture.Create();
        // Character 10 starts with the speed-up card counted as used.
        f.NewRun(10);
        f.Store.SetInt("Card2", 2);
        f.One<SnackStall.Frontend.ModuleViewManager>().EnterBuffCard();
        var tab = f.One<BuffCard>();
        // Only the tab's refresh on entry can bring these up to date, since the stock was written
        // straight to the store after the run had begun.
        Assert.True(tab.buffCard1Used!.ActiveSelf);
        Assert.False(tab.buffCard2Used!.ActiveSelf);
        Assert.Equal("拥有:2", tab.buffCard2Count!.Value);
        Assert.Equal("拥有:0", tab.buffCard3Count!.Value);
    }
}

/// <summary>The collection's page size comes from data/tuning.json, in the real game scene.</summary>
public sealed class CollectionTuningTests
{
    /// <summary>The shipped files, with tuning.json's collection section replaced.</summary>
    private sealed class TunedAssets(int countEachPage) : IAssets
    {
        private readonly FileAssets _files = new(FileAssets.FindDataDirectory());

        public string? LoadText(string path) => path == Tuning.AssetPath
            ? $$"""{ "collection": { "countEachPage": {{countEachPage}} } }"""
            : _files.LoadText(path);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(12)]
    public void APageOfTheCollectionHoldsAsManyMealsAsTheTuningSays(int countEachPage)
    {
        var f = SnackStall.Tests.Frontend.GameSceneFixture.Create(assets: new TunedAssets(countEachPage));
        f.NewRun(1);
        f.Tap("Canvas/TabBar/CollectionTab");
        f.Wait(0.5f);
        var collection = f.One<Collection>();
        // With no more meals than fit on one page, the next check could pass without the page size
        // having limited anything.
        Assert.True(collection.meals.Count > countEachPage);
        // Hidden and destroyed children are left out, so only entries on show are counted.
        Assert.Equal(countEachPage, collection.Content!.Children.Count(c => c.ActiveSelf && !c.IsDestroyed));
        // Adding countEachPage - 1 before the integer division rounds up: 17 meals at 8 per page
        // give 24 / 8 = 3.
        Assert.Equal((collection.meals.Count + countEachPage - 1) / countEachPage, collection.pageCount);
    }
}
