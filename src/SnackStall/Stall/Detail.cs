using System.Globalization;
using System.Numerics;
using System.Text;
using SnackStall.Platform;
using SnackStall.State;
using SnackStall.Tables;
using SnackStall.Widgets;

namespace SnackStall.Stall;

/// <summary>
/// How a meal's detail card reads: price and cycle at a quality level, the materials of a portion, the
/// sales so far and the type tags. Shared by the stall slot's card and the collection's card.
/// </summary>
public static class MealDetailText
{
    /// <summary>A price entry of this text stands for a price the player should not know yet.</summary>
    public const string SecretPrice = "999";

    /// <summary>Cycles above this many seconds are shown as unknown.</summary>
    public const float SecretCycleAbove = 900f;

    private const float TagGap = 12f;

    private static readonly Rgba TagDarkInk = Rgba.Hex("#1A1014");

    /// <summary>Tag text and colour of the type codes 1 to 6.</summary>
    public static readonly (string Text, Rgba Colour)[] Types =
    [
        ("荤", new Rgba(186, 85, 85)),
        ("素", new Rgba(70, 169, 95)),
        ("烤", new Rgba(215, 79, 70)),
        ("炸", new Rgba(214, 165, 71)),
        ("鸡", new Rgba(190, 214, 71)),
        ("甜", new Rgba(255, 140, 130)),
    ];

    public static string Price(LoadMealData.MealData meal, int level)
    {
        var entry = BarText.Item(meal.priceLevel, level);
        return entry.SequenceEqual(SecretPrice) ? "???元" : entry.ToString() + "元";
    }

    public static string Cycle(LoadMealData.MealData meal, int level)
    {
        var cycle = BarText.FloatAt(meal.cycleLevel, level);
        return cycle > SecretCycleAbove ? "???秒" : cycle.ToString(CultureInfo.InvariantCulture) + "秒";
    }

    /// <summary>"无" without materials, else each material's name, "*" and count, one after another.</summary>
    public static string Spend(LoadMealData.MealData meal)
    {
        if (meal.spend == "0")
            return "无";
        var materials = LoadMaterialData.getInstance().dbDictionary;
        var text = new StringBuilder();
        BarText.AllPairs(meal.spend, text, (sb, id, count) =>
        {
            sb.Append(materials.TryGetValue(id, out var m) ? m.name : id.ToString(CultureInfo.InvariantCulture));
            sb.Append('*').Append(count.ToString(CultureInfo.InvariantCulture));
            return true;
        });
        return text.ToString();
    }

    /// <summary>What the next star still takes: "再卖12份升星", the chance meal's odds, or "已满星" at the top.</summary>
    public static string NextStar(LoadMealData.MealData meal, int level, PlayerAttribute run)
    {
        if (level >= 4 || (level >= 3 && !Meal.AllowsFourthLevel(run)))
            return "已满星";
        var halved = run.HasBuff(2);
        if (meal.id == Meal.ChanceMeal)
            return "每卖" + (halved ? 50 : 100) + "份有机会升星";
        var threshold = BarText.IntAt(meal.levelUpCost, level);
        if (halved)
            threshold /= 2;
        var left = threshold - run.mealsCount.GetValueOrDefault(meal.id);
        return left > 0 ? "再卖" + left.ToString(CultureInfo.InvariantCulture) + "份升星" : "下一份升星";
    }

    public static string SellCount(PlayerAttribute run, int id) => "已售份数:" + run.mealsCount.GetValueOrDefault(id).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Replaces the tags under <paramref name="content"/> with one copy of the template per type code, in order;
    /// codes 1 to 6 get their colour and text (on the tag's first child), any other code keeps the template's look.
    /// </summary>
    public static void FillTypes(Game game, Node? content, Template? prefab, string type)
    {
        if (content == null || prefab == null)
            return;
        foreach (var child in content.Children.ToArray())
            child.DestroyNow();
        if (type != "0" && type.Length > 0)
        {
            var items = type.Split('|');
            for (var i = 0; i < items.Length; i++)
            {
                var item = items[i];
                var tag = game.Scene.Instantiate(prefab, content);
                // The row is centred on the card: tags one after another, with a small gap.
                var step = tag.Size.X + TagGap;
                tag.LocalPosition = new Vector3((i - (items.Length - 1) / 2f) * step, 0, 0);
                if (!int.TryParse(item, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code) || code < 1 || code > Types.Length)
                    continue;
                var (text, colour) = Types[code - 1];
                if (tag.GetComponent<Image>() is { } picture)
                    picture.Color = colour;
                if (tag.Children.Count > 0 && tag.Children[0].GetComponent<Text>() is { } label)
                {
                    label.Value = text;
                    // White or near-black, whichever reads on the tag's own colour.
                    label.Color = Contrast.Ratio(Rgba.White, colour) >= Contrast.Ratio(TagDarkInk, colour) ? Rgba.White : TagDarkInk;
                }
            }
        }
    }

    /// <summary>The first <paramref name="level"/> stars lit; the fourth shown only for the characters who can reach it.</summary>
    public static void FillStars(Node? stars, int level, PlayerAttribute run)
    {
        if (stars == null)
            return;
        for (var i = 0; i < stars.Children.Count; i++)
        {
            if (stars.Children[i].GetComponent<Image>() is { } star)
                star.Color = i < level ? MealInSelect.StarOn : MealInSelect.StarOff;
        }
        if (stars.Children.Count >= 4)
            stars.Children[3].SetActive(Meal.AllowsFourthLevel(run));
        // The shown stars stay centred whether or not the fourth one is there.
        if (stars.Children.Count < 2)
            return;
        var step = stars.Children[1].LocalPosition.X - stars.Children[0].LocalPosition.X;
        var shown = stars.Children.Count(c => c.ActiveSelf);
        var n = 0;
        foreach (var star in stars.Children)
        {
            if (!star.ActiveSelf)
                continue;
            star.LocalPosition = new Vector3((n - (shown - 1) / 2f) * step, star.LocalPosition.Y, 0);
            n++;
        }
    }
}

/// <summary>The meal detail card opened from a stall slot: price, cycle, materials, sales, type tags and story.</summary>
public sealed class Detail : Component
{
    public const string Tag = "MealDetail";

    /// <summary>The card itself (scale 0 while closed); the component sits on its holder.</summary>
    public Node? Panel;
    public Image? DetailIcon;
    public Text? DetailName;
    public Text? DetailBuff;
    public Text? DetailPrice;
    public Text? DetailSpend;
    public Text? DetailCycle;
    public Text? DetailSellCount;
    public Text? DetailNextStar;
    public Text? DetailHistory;
    public Node? TypeContent;
    public Template? TypePrefab;
    public Node? Stars;

    public void ViewDetail(int id)
    {
        if (!LoadMealData.getInstance().dbDictionary.TryGetValue(id, out var meal))
            return;
        var run = PlayerAttribute.getInstance();
        var level = run.meals.GetValueOrDefault(id);
        Fill(Game, meal, level, run, DetailIcon, DetailName, DetailBuff, DetailPrice, DetailSpend, DetailCycle, DetailSellCount, TypeContent, TypePrefab);
        MealDetailText.FillStars(Stars, level, run);
        if (DetailNextStar != null)
            DetailNextStar.Value = MealDetailText.NextStar(meal, level, run);
        if (DetailHistory != null)
            DetailHistory.Value = meal.desc;
        if (Panel != null)
            Popup.Open(Panel);
    }

    public void HideDetail()
    {
        if (Panel != null)
            Popup.Close(Panel);
    }

    public bool IsOpen => Panel != null && Panel.LocalScale != Vector3.Zero;

    /// <summary>The card's lines for meal <paramref name="meal"/> at quality level <paramref name="level"/>, story aside.</summary>
    public static void Fill(Game game, LoadMealData.MealData meal, int level, PlayerAttribute run, Image? icon, Text? name, Text? buff,
        Text? price, Text? spend, Text? cycle, Text? sellCount, Node? typeContent, Template? typePrefab)
    {
        if (icon != null)
            MealArt.Apply(icon, meal);
        if (name != null)
            name.Value = meal.name;
        if (buff != null)
            buff.Value = meal.buffDesc;
        if (price != null)
            price.Value = MealDetailText.Price(meal, level);
        if (spend != null)
            spend.Value = MealDetailText.Spend(meal);
        if (cycle != null)
            cycle.Value = MealDetailText.Cycle(meal, level);
        if (sellCount != null)
            sellCount.Value = MealDetailText.SellCount(run, meal.id);
        MealDetailText.FillTypes(game, typeContent, typePrefab, meal.type);
    }
}
