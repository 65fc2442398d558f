using SnackStall.Stall;
using SnackStall.Tables;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.Stall;

/// <summary>The numbers a player chooses meals by: the picker's figures and the detail card's next star.</summary>
[Collection("Singletons")]
public class DecisionFigureTests
{
    [Theory]
    // price, cycle, spend, last market prices (id:price) → yuan a minute after materials
    [InlineData(6, 3.5f, "1~1|7~1", "1:2,7:1", 51)]
    // a material the market has not shown yet counts at its standard price (面粉 2, 小葱 1)
    [InlineData(6, 3.5f, "1~1|7~1", "", 51)]
    [InlineData(6, 3.5f, "1~1|7~1", "1:3,7:2", 17)]
    [InlineData(8, 4f, "0", "", 120)]
    [InlineData(2, 6f, "1~2", "1:3", -40)]
    public void EarningsAMinuteAreThePriceLessTheMaterialsAtTheMarketsLastPrices(int price, float cycle, string spend, string prices, long expected)
    {
        _ = GameSceneFixture.Create();
        var current = prices.Length == 0
            ? new Dictionary<int, int>()
            : prices.Split(',').Select(p => p.Split(':')).ToDictionary(p => int.Parse(p[0]), p => int.Parse(p[1]));
        Assert.Equal(expected, MealInSelect.EarningsPerMinute(price, cycle, spend, current));
    }

    [Theory]
    // meal, level, sold, character → next-star line
    [InlineData(5, 0, 0, 1, "再卖20份升星")]
    [InlineData(5, 1, 45, 1, "再卖15份升星")]
    [InlineData(5, 0, 20, 1, "下一份升星")]
    [InlineData(5, 3, 400, 1, "已满星")]
    // character 2 halves every threshold and allows a fourth star
    [InlineData(5, 0, 4, 2, "再卖6份升星")]
    [InlineData(5, 3, 0, 2, "再卖150份升星")]
    [InlineData(5, 4, 0, 2, "已满星")]
    [InlineData(Meal.ChanceMeal, 0, 0, 1, "每卖100份有机会升星")]
    [InlineData(Meal.ChanceMeal, 0, 0, 2, "每卖50份有机会升星")]
    public void TheDetailCardSaysWhatTheNextStarStillTakes(int meal, int level, int sold, int character, string expected)
    {
        var f = GameSceneFixture.Create();
        f.NewRun(character);
        f.Run.mealsCount[meal] = sold;
        var row = LoadMealData.getInstance().dbDictionary[meal];
        Assert.Equal(expected, MealDetailText.NextStar(row, level, f.Run));
    }

    [Fact]
    public void ThePickerAndTheDetailCardShowTheirFigures()
    {
        var f = GameSceneFixture.Create();
        f.NewRun(1);
        var sell = f.One<Sell>();
        sell.currentOrder = 0;
        sell.AddMeal();
        f.Game.Advance(0.5f);
        var entry = f.Game.Scene.Find("Canvas/ModuleArea/Sell/SelectMeal/Panel/Content/Entry")!;
        Assert.Matches(@"^\d+元/[\d.]+秒 · 赚-?[\d,]+元/分$", entry.Child("Figures")!.GetComponent<SnackStall.Platform.Text>()!.Value);
        Assert.Equal("面粉×1 小葱×1", entry.Child("Materials")!.GetComponent<SnackStall.Platform.Text>()!.Value);
        sell.PlaceMeal(0, 5);
        f.Game.Advance(0.05f);
        sell.Slots[0].ShowDetail();
        Assert.Equal("再卖20份升星", f.Game.Scene.Find("Canvas/MealDetail/Card/Panel/DetailNextStar")!.GetComponent<SnackStall.Platform.Text>()!.Value);
    }
}
