using SnackStall.Platform;

namespace SnackStall.Widgets;

/// <summary>The night-market palette and type sizes every screen is built from.</summary>
public static class Theme
{
    public static readonly Rgba NightTop = Rgba.Hex("#2B1E2F");
    public static readonly Rgba NightBottom = Rgba.Hex("#3D2A3A");
    public static readonly Rgba Panel = Rgba.Hex("#FFF6E5");
    public static readonly Rgba PanelBorder = Rgba.Hex("#E8C9A0");
    // One step deeper than the first sketch's #E8553D, so a white label on it (and red text on a panel)
    // keeps a 4.5:1 contrast.
    public static readonly Rgba Primary = Button.Primary;
    public static readonly Rgba PrimaryPressed = Button.PrimaryPressed;
    public static readonly Rgba Secondary = Rgba.Hex("#F2B134");
    public static readonly Rgba SecondaryLabel = Rgba.Hex("#4A2C1A");
    public static readonly Rgba Disabled = Rgba.Hex("#B9AFA5");
    public static readonly Rgba TextOnPanel = Rgba.Hex("#4A2C1A");
    public static readonly Rgba TextSecondary = Rgba.Hex("#7A5F4C");

    /// <summary>Quiet text on the night background and the dark bars.</summary>
    public static readonly Rgba TextOnNight = Rgba.Hex("#C9B6A6");

    /// <summary>The label of a disabled control, on <see cref="Disabled"/>.</summary>
    public static readonly Rgba DisabledLabel = Rgba.Hex("#4A2C1A");
    public static readonly Rgba Money = Rgba.Hex("#F2B134");
    public static readonly Rgba Chanchan = Rgba.Hex("#59C3C3");
    public static readonly Rgba CookPoints = Rgba.Hex("#8BC34A");
    public static readonly Rgba Success = new(54, 133, 10);

    /// <summary>A deeper green for the layout's own "open" and goal labels, where the game's green is too light on cream.</summary>
    public static readonly Rgba SuccessInk = Rgba.Hex("#2C6E08");
    public static readonly Rgba Failure = new(255, 0, 0);
    public static readonly Rgba Star = new(255, 235, 4);
    public static readonly Rgba Veil = new(0, 0, 0, 153);

    public const int Title = 84;
    public const int Heading = 56;
    public const int Body = 40;
    public const int Label = 34;
    public const int Small = 28;

    public const float Margin = 40f;
    public const float PanelRadius = 28f;
    public const float PanelBorderWidth = 6f;
}
