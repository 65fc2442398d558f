using System.Numerics;
using SnackStall.Platform;
using SnackStall.Tables;

namespace SnackStall.Stall;

/// <summary>How a meal's icon looks: its tile (dark meals on their own dark tile), its first character, and a row of category dots.</summary>
public static class MealArt
{
    public const string DotsName = "Dots";
    private const float DotSize = 18f;

    /// <summary>荤 red, 素 green, 烤 orange, 炸 amber, 鸡 yellow, 甜 pink, by category code 1 to 6.</summary>
    private static readonly Rgba[] CategoryColours =
    [
        Rgba.Hex("#D83A2E"), Rgba.Hex("#43A047"), Rgba.Hex("#F57C00"),
        Rgba.Hex("#FFB300"), Rgba.Hex("#FDD835"), Rgba.Hex("#F06292"),
    ];

    public static string IconPath(LoadMealData.MealData meal) =>
        meal.ifDark == 1 && meal.iconPath == "Sprites/meal/" + meal.id ? "Sprites/meal/dark/" + meal.id : meal.iconPath;

    /// <summary>Gives an icon node its (hidden) row of six category dots along its bottom edge.</summary>
    public static void AddDots(Node icon)
    {
        var row = new Node(DotsName) { LocalPosition = new Vector3(0, -icon.Size.Y / 2f + DotSize * 0.9f, 0), Size = new Vector2(icon.Size.X, DotSize) };
        icon.AddChild(row);
        for (var i = 0; i < CategoryColours.Length; i++)
        {
            var dot = row.AddChild(new Node("Dot" + (i + 1)) { Size = new Vector2(DotSize, DotSize) });
            dot.AddComponent(new Image { Color = CategoryColours[i], CornerRadius = DotSize / 2f, BorderColor = Rgba.White, BorderWidth = 2f });
            dot.SetActive(false);
        }
    }

    /// <summary>Shows the meal on an icon: tile, glyph and the dots of its categories, centred.</summary>
    public static void Apply(Image icon, LoadMealData.MealData meal)
    {
        icon.Sprite = IconPath(meal);
        icon.Glyph = meal.name.Length > 0 ? meal.name[..1] : null;
        icon.Overlay = null;
        icon.OverlayDark = false;
        if (icon.Node.Child(DotsName) is not { } row)
            return;
        var shown = 0;
        for (var code = 1; code <= CategoryColours.Length; code++)
        {
            if (BarText.HasCode(meal.type, code))
                shown++;
        }
        var x = -(shown - 1) * DotSize * 0.65f;
        for (var code = 1; code <= CategoryColours.Length; code++)
        {
            var dot = row.Children[code - 1];
            var on = BarText.HasCode(meal.type, code);
            dot.SetActive(on);
            if (!on)
                continue;
            dot.LocalPosition = new Vector3(x, 0, 0);
            x += DotSize * 1.3f;
        }
    }
}
