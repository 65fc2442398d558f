/*
 * Compares a forecast of the other window shape with what the scene shows once it really switches.
 * The test starts in the opposite shape, opens a scene and reads the whole forecast into a
 * dictionary, then switches and walks the live tree. Nodes are matched by identity, so one created
 * by the switch would be reported as not forecast. Mismatches are gathered and reported together
 * instead of stopping at the first.
 */
using SnackStall.Desktop.Rendering;
using SnackStall.Frontend;
using SnackStall.Platform;
using SnackStall.Tests.Frontend;

namespace SnackStall.Tests.Desktop;

/// <summary>
/// The window gets the other shape's texts and panels ready from a forecast of that shape's placement, made without
/// placing the scene. What the forecast says must be what the switch then shows, or the warm-up makes the wrong sizes.
/// </summary>
[Collection("Singletons")]
public sealed class ShapeForecastTests
{
    /// <summary>
    /// The shape is the one switched to; the test starts from the other one.
    /// </summary>
    public static TheoryData<string, Shape> Scenes => new()
    {
        { "selling", Shape.Wide },
        { "selling", Shape.Portrait },
        { "market", Shape.Wide },
        { "research", Shape.Portrait },
        { "picker", Shape.Wide },
        { "picker", Shape.Portrait },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryTextAndPanelTheSwitchShowsWasForecastAtItsSizeAndScale(string scene, Shape target)
    {
        var f = GameSceneFixture.Create();
        var from = target == Shape.Wide ? Shape.Portrait : Shape.Wide;
        f.Game.SetShape(from);
        SetUp(f, scene);
        var root = f.Game.Scene.Root;
        var views = new Dictionary<Node, bool>();
        // A scene without a ModuleViewManager leaves the dictionary empty, and the forecast then
        // runs with no views.
        f.Game.Scene.ComponentsOf<ModuleViewManager>().FirstOrDefault()?.ViewsIn(target, views);

        var forecast = new ShapeForecast();
        forecast.Begin(root, [new WarmTarget(target, 1f, views)]);
        var seen = new Dictionary<Node, (int? Font, System.Numerics.Vector2 Size, float ScaleX, float ScaleY)>();
        // The font is null for a node without a Text. A node that comes up twice keeps its last
        // forecast.
        while (forecast.Next(out var s))
            seen[s.Node] = (s.Node.GetComponent<Text>() is { } t ? s.FontSize(t) : null, s.Size, s.ScaleX, s.ScaleY);
        // The forecast leaves the scene as it was.
        Assert.Equal(from, f.Game.Shape);

        f.Game.SetShape(target);
        var missed = new List<string>();
        var shown = 0;
        Walk(root, 1f, 1f, (node, sx, sy) =>
        {
            var text = node.GetComponent<Text>();
            if (text is not { Enabled: true, Value.Length: > 0 } && node.GetComponent<Image>() is not { Enabled: true })
                return;
            // Only nodes with an enabled, non-empty text or an enabled image get this far; plain
            // containers need no forecast.
            shown++;
            // Sizes and fonts must match exactly, while scales may differ by 0.0001 because they
            // are products of floats. A disabled text beside an enabled image counts as having no
            // font, so its forecast must be null too.
            if (!seen.TryGetValue(node, out var s))
                missed.Add($"{node.Path}: not forecast");
            else if (s.Size != node.Size || s.Font != (text is { Enabled: true } ? text.FontSize : null)
                || MathF.Abs(s.ScaleX - sx) > 1e-4f || MathF.Abs(s.ScaleY - sy) > 1e-4f)
                missed.Add($"{node.Path}: forecast {s.Font} {s.Size} x{s.ScaleX}, shown {text?.FontSize} {node.Size} x{sx}");
        });
        // Without this floor, a scene that failed to open would pass with nothing to compare.
        Assert.True(shown > 20, $"only {shown} parts show");
        Assert.True(missed.Count == 0, string.Join("\n", missed.Take(20)));
    }

    /// <summary>
    /// The picker returns before a run is started; the other scenes need one. A name that is
    /// neither market nor research stays on the view a new run opens with.
    /// </summary>
    private static void SetUp(GameSceneFixture f, string scene)
    {
        if (scene == "picker")
        {
            f.Menu.SelectPlayer();
            f.Wait(0.5f);
            return;
        }
        f.NewRun(1);
        var modules = f.One<ModuleViewManager>();
        if (scene == "market")
            modules.EnterMarket();
        else if (scene == "research")
            modules.EnterCreate();
        f.Wait(1f);
    }

    /// <summary>The nodes that show now, with their scale on the canvas, as the renderer walks them.</summary>
    private static void Walk(Node node, float sx, float sy, Action<Node, float, float> visit)
    {
        // A hidden, zero-scaled or almost transparent node takes its whole subtree with it, so its
        // children are not visited.
        if (!node.ActiveSelf || node.IsDestroyed || node.LocalScale.X == 0f || node.LocalScale.Y == 0f
            || node.GetComponent<CanvasGroup>() is { Alpha: <= 0.002f })
            return;
        // Scales multiply down the tree, and a mirrored node counts by its size: a parent at 0.5
        // and a child at -2, both with zoom 1, give the child 1.
        sx *= MathF.Abs(node.LocalScale.X) * node.Zoom;
        sy *= MathF.Abs(node.LocalScale.Y) * node.Zoom;
        visit(node, sx, sy);
        foreach (var child in node.Children)
            Walk(child, sx, sy, visit);
    }
}
