using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Tests.Frontend;

/// <summary>Parts a player reads that must stay clear of one another wherever the views place them.</summary>
public class ClearanceTests
{
    /// <summary>A node's box in the coordinates of one of its ancestors (the views scale nothing inside a panel).</summary>
    internal static (Vector2 Lo, Vector2 Hi) BoxIn(Node node, Node ancestor)
    {
        var centre = Vector2.Zero;
        for (var n = node; n != null && n != ancestor; n = n.Parent)
            centre += new Vector2(n.LocalPosition.X, n.LocalPosition.Y);
        return (centre - node.Size / 2f, centre + node.Size / 2f);
    }

    internal static bool Overlap((Vector2 Lo, Vector2 Hi) a, (Vector2 Lo, Vector2 Hi) b) =>
        a.Lo.X < b.Hi.X && a.Hi.X > b.Lo.X && a.Lo.Y < b.Hi.Y && a.Hi.Y > b.Lo.Y;

    [Theory]
    [InlineData(Shape.Portrait)]
    [InlineData(Shape.Wide)]
    public void TheContestThemesHintClearsTheOpponentsAndThePill(Shape shape)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(shape);
        var panel = f.Game.Scene.Find("Canvas/ModuleArea/CookingContestView/Panel")!;
        var hint = BoxIn(panel.Find("Theme/Hint")!, panel);
        var pill = BoxIn(panel.Child("Theme")!, panel);
        // The hint's text box may reach into the pill's rim; its letters (the font's size, centred) may not.
        var ink = (Lo: new Vector2(hint.Lo.X, (hint.Lo.Y + hint.Hi.Y) / 2f - Widgets.Theme.Label / 2f),
            Hi: new Vector2(hint.Hi.X, (hint.Lo.Y + hint.Hi.Y) / 2f + Widgets.Theme.Label / 2f));
        Assert.False(Overlap(ink, pill), $"the hint {ink} runs into the theme's pill {pill}");
        foreach (var part in new[] { "Player1", "Player2", "Player3", "Title", "Close", "Done" })
        {
            var box = BoxIn(panel.Child(part)!, panel);
            Assert.False(Overlap(hint, box), $"the hint {hint} runs under {part} {box}");
        }
    }
}
