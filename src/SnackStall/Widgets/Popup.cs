using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Widgets;

/// <summary>The game's own open and close animations for pop-up panels.</summary>
public static class Popup
{
    public static void Open(Node panel, Action? done = null)
    {
        panel.KillTweens();
        var t = panel.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.2f).Then().ScaleTo(Vector3.One, 0.2f);
        if (done != null)
            t.OnComplete(done);
    }

    public static void Close(Node panel, Action? done = null)
    {
        panel.KillTweens();
        var t = panel.ScaleTo(new Vector3(1.2f, 1.2f, 1f), 0.2f).Then().ScaleTo(Vector3.Zero, 0.2f);
        if (done != null)
            t.OnComplete(done);
    }

    /// <summary>A module's entrance: from <paramref name="from"/> back to its recorded position over 0.2 s.</summary>
    public static void FlyIn(Node panel, Vector3 home, Vector3 from)
    {
        // A node placed for the window's shape flies home to where the shape puts it.
        if (panel.GetComponent<Placement>() is { } placement)
            home = placement.Current.Position;
        panel.KillTweens();
        panel.LocalPosition = from;
        panel.MoveTo(home, 0.2f);
    }
}
