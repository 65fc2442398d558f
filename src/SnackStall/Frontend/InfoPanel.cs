using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Frontend;

/// <summary>A pop-up of text read in the game (the privacy policy), opened and closed with the game's pop-up tweens.</summary>
public sealed class InfoPanel : Component
{
    public Node? Panel;

    public bool IsOpen => Panel != null && Panel.IsVisibleScale;

    public void Open()
    {
        if (Panel != null)
            Popup.Open(Panel);
    }

    public void Close()
    {
        if (Panel != null)
            Popup.Close(Panel);
    }
}
