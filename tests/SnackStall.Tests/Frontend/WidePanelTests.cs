using System.Numerics;
using SnackStall.Platform;

namespace SnackStall.Tests.Frontend;

/// <summary>
/// The panels and notices that open over the wide screen stand there at (nearly) their full size, inside the
/// screen: laid out wide rather than zoomed down until a tall card fits the 1080 height.
/// </summary>
public class WidePanelTests
{
    public static TheoryData<string> Panels() => new()
    {
        "Canvas/Menu/ShopView/Title",
        "Canvas/Menu/ShopView/Balance",
        "Canvas/Menu/ShopView/Scroll",
        "Canvas/Menu/ShopView/Detail/Panel",
        "Canvas/AchievementView/Card",
        "Canvas/ErrorLogger",
        "Canvas/Guaji",
        "Canvas/AwaySummary",
        "Canvas/Stuck",
        "Canvas/Hints/Hint",
        "Canvas/MealDetail/Card/Panel",
        "Canvas/Menu/SelectModePanel/Panel",
        "Canvas/Menu/AboutPanel/Panel",
        "Canvas/Menu/Privacy/Panel",
        "Canvas/CGView/CG1/Seal",
        "Canvas/CGView/CG1/Desc",
        "Canvas/CGView/CG1/Continue",
        "Canvas/ModuleArea/Square/Turntable/Panel",
        "Canvas/ModuleArea/Square/Turntable/Gift1Panel/Panel",
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void InWideAPanelStandsAtFullSizeInsideTheScreen(string path)
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var node = f.Game.Scene.Find(path);
        Assert.NotNull(node);
        var (centre, zoom) = OnCanvas(node);
        Assert.True(zoom >= MinZoom, $"{path} is zoomed to {zoom:F2}");
        var half = node.Size * zoom / 2f;
        Assert.True(centre.X - half.X >= -Game.WideWidth / 2f && centre.X + half.X <= Game.WideWidth / 2f
            && centre.Y - half.Y >= -Game.WideHeight / 2f && centre.Y + half.Y <= Game.WideHeight / 2f,
            $"{path} spills off the screen: centre {centre}, size {node.Size * zoom}");
        // The tab strip is drawn over what was built before it (the achievement card comes to the front as it opens).
        var top = node;
        while (top.Parent is { } p && p.Name != "Canvas")
            top = p;
        var tabs = f.Game.Scene.Find("Canvas/TabBar")!;
        if (top.Parent == tabs.Parent && top.SiblingIndex < tabs.SiblingIndex && top.GetComponent<SnackStall.Profile.AchievementView>() == null)
        {
            Assert.True(centre.X + half.X <= Layout.WideLayout.TabStripX - Layout.WideLayout.TabStripWidth / 2f,
                $"{path} reaches under the tab strip, which is drawn over it");
        }
    }

    /// <summary>The first-run hint card moves between the foot and the head of the stall: at both it stands whole on the screen, at full size.</summary>
    [Fact]
    public void InWideTheHintCardStandsInsideTheScreenAtBothItsPlaces()
    {
        var f = GameSceneFixture.Create();
        f.Game.SetShape(Shape.Wide);
        var hints = f.Game.Scene.Find("Canvas/Hints")!.GetComponent<SnackStall.Frontend.FirstRunHints>()!;
        var card = hints.Panel!;
        Assert.Equal(1f, OnCanvas(card).Zoom, 3);
        foreach (var spot in new[] { hints.WideLowPosition, hints.WideHighPosition })
        {
            var half = card.Size / 2f;
            Assert.True(spot.X - half.X >= -Game.WideWidth / 2f && spot.X + half.X <= Game.WideWidth / 2f
                && spot.Y - half.Y >= -Game.WideHeight / 2f && spot.Y + half.Y <= Game.WideHeight / 2f - Layout.WideLayout.TopBarHeight,
                $"the hint card at {spot} leaves the screen below the top bar");
        }
    }

    /// <summary>A little under 1, for a card that gives up a few pixels to clear the top bar.</summary>
    private const float MinZoom = 0.95f;

    /// <summary>Where a node's centre lies on the canvas and the zoom it is drawn at (a hidden panel counted as shown).</summary>
    private static (Vector2 Centre, float Zoom) OnCanvas(Node node)
    {
        var chain = new List<Node>();
        for (var n = node; n != null; n = n.Parent)
            chain.Add(n);
        var origin = Vector2.Zero;
        var zoom = 1f;
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            origin += new Vector2(chain[i].LocalPosition.X, chain[i].LocalPosition.Y) * zoom;
            zoom *= chain[i].Zoom;
        }
        return (origin, zoom);
    }
}
