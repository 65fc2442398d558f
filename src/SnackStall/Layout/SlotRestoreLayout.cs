/*
 * Builds the dialog hidden at zero scale and hands its root and message text to a SlotRestore
 * component, whose methods then drive both buttons and the back key. The component is created
 * after the message label it takes and before the buttons that need its methods.
 */
using System.Numerics;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Layout;

/// <summary>The offer to continue a refused run from a backup: one centred panel over a veil, shown by scale.</summary>
public static class SlotRestoreLayout
{
    public static SlotRestore Build(Node canvas, Menu menu, BackKey back)
    {
        var dialog = Ui.Node(canvas, "SlotRestore", 0, 0, Game.CanvasWidth, Game.CanvasHeight);
        dialog.Tag = SlotRestore.Tag;
        dialog.LocalScale = Vector3.Zero;
        Ui.Veil(dialog);
        var panel = Ui.Panel(dialog, "Panel", 0, 0, 900, 760);
        Ui.Label(panel, "Title", "从备份恢复", 0, 280, 800, 90, Theme.Heading);
        var message = Ui.Label(panel, "Message", "", 0, 70, 800, 300, Theme.Label, Theme.TextOnPanel, wrap: true);
        var restore = dialog.AddComponent(new SlotRestore { Panel = dialog, Message = message, Menu = menu });
        Ui.Button(panel, "No", "取消", -200, -250, 320, 120, restore.Refuse, ButtonStyle.Secondary, Theme.Body);
        Ui.Button(panel, "Yes", "恢复", 200, -250, 320, 120, restore.Restore, ButtonStyle.Primary, Theme.Body);
        // Backing out counts as refusing, so it runs the same method as 取消.
        back.Register(dialog, restore.Refuse);
        return restore;
    }
}
