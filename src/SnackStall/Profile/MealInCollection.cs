/*
 * Draws a grid entry from the meal table and the current run, in an owned or a locked form.
 * Collection creates the entries of a page, sets id and isUnlock on each, and Start then draws
 * from them. A tap goes back to Collection, which fills the shared detail card.
 */
using SnackStall.Platform;
using SnackStall.Stall;
using SnackStall.State;
using SnackStall.Tables;

namespace SnackStall.Profile;

/// <summary>One entry of the collection grid: the meal's picture and stars when owned, its locked picture otherwise.</summary>
public sealed class MealInCollection : Component
{
    /// <summary>
    /// These are matched against the ex text of a meal row to pick the background.
    /// </summary>
    public const string BasePack = "0";
    public const string NightMarketPack = "ExPackage2";
    public const string OldFlavourPack = "ExPackage3";

    public int id;
    public bool isUnlock;
    public Image? Icon;
    public Node? Lock;
    public Node? Level;
    public Node? Dark;
    public Image? UIBG;
    public Text? Name;

    /// <summary>Backgrounds of the base game and of the two expansions.</summary>
    public Rgba BG = Rgba.Hex("#FDEBD0");
    public Rgba sjsdzgBG = Rgba.Hex("#D6E9F8");
    public Rgba cqllBG = Rgba.Hex("#E9DCC3");

    private Collection? _collection;

    public override void Start()
    {
        _collection ??= Collection.Find(Game);
        Refresh();
    }

    public void Refresh()
    {
        if (!LoadMealData.getInstance().dbDictionary.TryGetValue(id, out var meal))
            return;
        var run = PlayerAttribute.getInstance();
        if (Node.GetComponent<CanvasGroup>() is { } group)
        {
            // Starts transparent on every Refresh, so each redraw fades in again over 0.3 seconds.
            group.Alpha = 0f;
            Node.FadeTo(1f, 0.3f);
        }
        Lock?.SetActive(!isUnlock);
        Level?.SetActive(isUnlock);
        if (isUnlock)
        {
            if (Icon != null)
                MealArt.Apply(Icon, meal);
            // A meal missing from the run's meals counts as level 0 here.
            MealDetailText.FillStars(Level, run.meals.GetValueOrDefault(id), run);
        }
        else if (Icon != null)
        {
            Icon.Sprite = meal.lockIconPath;
            Icon.Glyph = "?";
            // The meal's own picture as a dark shape: the grid hints at what is still to find.
            Icon.Overlay = MealArt.IconPath(meal);
            Icon.OverlayDark = true;
            if (Icon.Node.Child(MealArt.DotsName) is { } dots)
            {
                // Dots left active would show on top of the locked picture.
                foreach (var dot in dots.Children)
                    dot.SetActive(false);
            }
        }
        if (Name != null)
            Name.Value = isUnlock ? meal.name : "未解锁";
        Dark?.SetActive(meal.ifDark == 1);
        // An ex value outside the three packs gives null, and the entry then keeps the colours it
        // already has.
        Rgba? background = meal.ex switch
        {
            BasePack => BG,
            NightMarketPack => sjsdzgBG,
            OldFlavourPack => cqllBG,
            _ => null,
        };
        if (background is { } colour)
        {
            if (Node.GetComponent<Image>() is { } own)
                own.Color = colour;
            if (UIBG != null)
                UIBG.Color = colour;
        }
    }

    public void ViewDetail()
    {
        // Only an owned meal opens the detail card, so a tap on a locked entry does nothing.
        if (!isUnlock)
            return;
        (_collection ??= Collection.Find(Game))?.ViewDetail(id);
    }
}
