using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Frontend;

/// <summary>
/// Esc: closes the topmost open panel; with none open it pauses a run, or on the menu asks whether to quit.
/// Panels register in drawing order, so the last registered open one is on top.
/// </summary>
public sealed class BackKey : Component
{
    private readonly List<(Node Panel, Action Close)> _panels = new();

    public Menu? Menu;

    public void Register(Node panel, Action close) => _panels.Add((panel, close));

    public override void Start() => Game.BackPressed += OnBack;

    public override void OnDestroy()
    {
        if (IsAttached && Node.Scene != null)
            Game.BackPressed -= OnBack;
    }

    public void OnBack()
    {
        if (IsDestroyed)
            return;
        for (var i = _panels.Count - 1; i >= 0; i--)
        {
            var (panel, close) = _panels[i];
            if (IsOpen(panel))
            {
                close();
                return;
            }
        }
        if (Menu is { InRun: true, IsPaused: false })
            Menu.Pause();
        else if (Menu is { InRun: false })
            Menu.EnterQuitPanel();
    }

    private static bool IsOpen(Node panel)
    {
        if (!panel.ActiveInHierarchy || !panel.IsVisibleScale || panel.LocalScale == Vector3.Zero)
            return false;
        for (var n = panel; n != null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { } g && (g.Alpha <= 0.01f || !g.BlocksRaycasts))
                return false;
        }
        return true;
    }
}
