using System.Globalization;
using System.Numerics;
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Profile;

/// <summary>
/// The collection tab: every meal this run can have, as a paged grid (owned meals with their stars, the
/// others locked), and the detail card of an owned meal, from which the character with instant raises can
/// lift it straight to three stars.
/// </summary>
public sealed class Collection : Component
{
    public const string Tag = "Collection";

    public Node? Content;
    public Template? MealInCollection;
    public int countEachPage = 16;
    public int pageCount = 1;
    public int currentPage = 1;
    public List<int> meals = new();
    public Node? NextPageArrow;
    public Node? PreviousPageArrow;

    /// <summary>"第 n/m 页" under the grid.</summary>
    public Text? PageText;

    public Node? Detail;
    public Image? DetailIcon;
    public Text? DetailName;
    public Text? DetailBuff;
    public Text? DetailSpend;
    public Text? DetailPrice;
    public Text? DetailCycle;
    public Text? DetailHistory;
    public Text? DetailSellCount;
    public Node? DetailMaxLevelUp;
    public Text? DetailMaxLevelUpCount;
    public Template? TypePrefab;
    public Node? TypeContent;
    public Node? DetailStars;
    public int currentMealId;

    private static PlayerAttribute Run => PlayerAttribute.getInstance();

    public void Refresh()
    {
        ClearEntries();
        currentPage = 1;
        meals.Clear();
        var run = Run;
        var store = Services.Store;
        foreach (var meal in LoadMealData.getInstance().dbDictionary.Values)
        {
            if (meal.belongPlayer != 0 && !run.playerBuff.Contains(meal.belongPlayer))
                continue;
            if (!MealAvailability.InOwnedPack(meal, store))
                continue;
            meals.Add(meal.id);
        }
        CreateEntries();
        pageCount = Math.Max(1, (meals.Count + countEachPage - 1) / countEachPage);
        RefreshArrows();
    }

    public void NextPage()
    {
        if (currentPage >= pageCount)
            return;
        TurnTo(currentPage + 1);
    }

    public void PreviousPage()
    {
        if (currentPage <= 1)
            return;
        TurnTo(currentPage - 1);
    }

    /// <summary>A page turn beyond either end (a second tap on an arrow that has just hidden itself) does nothing.</summary>
    private void TurnTo(int page)
    {
        currentPage = page;
        ClearEntries();
        CreateEntries();
        RefreshArrows();
    }

    private void CreateEntries()
    {
        if (Content == null || MealInCollection == null)
            return;
        var run = Run;
        for (var i = countEachPage * (currentPage - 1); i < Math.Min(countEachPage * currentPage, meals.Count); i++)
        {
            var node = Game.Scene.Instantiate(MealInCollection, Content);
            node.Name = "Meal" + meals[i].ToString(CultureInfo.InvariantCulture);
            var entry = node.RequireComponent<MealInCollection>();
            entry.id = meals[i];
            entry.isUnlock = run.meals.ContainsKey(meals[i]);
        }
        Content.GetComponent<GridLayout>()?.Arrange();
    }

    private void ClearEntries()
    {
        if (Content == null)
            return;
        foreach (var child in Content.Children.ToArray())
            child.DestroyNow();
    }

    private void RefreshArrows()
    {
        NextPageArrow?.SetActive(currentPage < pageCount);
        PreviousPageArrow?.SetActive(currentPage <= pageCount && currentPage != 1);
        if (PageText != null)
            PageText.Value = "第" + currentPage.ToString(CultureInfo.InvariantCulture) + "/" + pageCount.ToString(CultureInfo.InvariantCulture) + "页";
    }

    public void ViewDetail(int id)
    {
        if (!LoadMealData.getInstance().dbDictionary.TryGetValue(id, out var meal))
            return;
        var run = Run;
        var level = run.meals.GetValueOrDefault(id);
        currentMealId = id;
        Stall.Detail.Fill(Game, meal, level, run, DetailIcon, DetailName, DetailBuff, DetailPrice, DetailSpend, DetailCycle, DetailSellCount, TypeContent, TypePrefab);
        MealDetailText.FillStars(DetailStars, level, run);
        if (DetailMaxLevelUpCount != null)
            DetailMaxLevelUpCount.Value = "剩余次数:" + run.maxLevelUpCount.ToString(CultureInfo.InvariantCulture);
        DetailMaxLevelUp?.SetActive(CanRaise(run, level));
        if (DetailHistory != null)
            DetailHistory.Value = meal.desc;
        if (Detail != null)
            Popup.Open(Detail);
    }

    public static bool CanRaise(PlayerAttribute run, int level) => run.maxLevelUpCount > 0 && level < 3;

    public void HideDetail()
    {
        if (Detail != null)
            Popup.Close(Detail);
    }

    public bool IsDetailOpen => Detail != null && Detail.LocalScale != Vector3.Zero;

    /// <summary>
    /// Lifts the current meal to three stars, with the sales that level stands for, for one raise. A meal
    /// already at three stars or more is left alone, so a second tap while the card closes costs nothing.
    /// </summary>
    public void MaxLevelUP()
    {
        var run = Run;
        if (run.meals.TryGetValue(currentMealId, out var level) && level <= 2 && run.maxLevelUpCount > 0
            && LoadMealData.getInstance().dbDictionary.TryGetValue(currentMealId, out var meal))
        {
            run.meals[currentMealId] = 3;
            run.mealsCount[currentMealId] = BarText.IntAt(meal.levelUpCost, 2);
            run.maxLevelUpCount--;
        }
        Refresh();
        HideDetail();
    }

    public static Collection? Find(Game game) => game.Scene.FindWithTag(Tag)?.GetComponent<Collection>();
}
