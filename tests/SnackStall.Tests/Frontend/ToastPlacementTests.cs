using System.Numerics;
using SnackStall.Platform;
using SnackStall.Widgets;

namespace SnackStall.Tests.Frontend;

/// <summary>Where toasts may lie: over the top bar or a panel's own lanes, never over what a player reads.</summary>
public static class ToastPlacement
{
    /// <summary>A toast of ten characters, as long as most the game shows ("成就【提前还款】达成").</summary>
    public const string Ten = "成就【提前还款】达成";

    /// <summary>The longest toast the game shows.</summary>
    public const string Longest = "获得加速器，可在【摆摊】界面使用";

    /// <summary>
    /// A node's box on the canvas, through every scale and zoom above it; a turned one (a wheel's sector, a chart's
    /// stroke) counts its unturned box, in which its ink lies.
    /// </summary>
    public static (Vector2 Lo, Vector2 Hi) CanvasBox(Node node)
    {
        if (Turned(node))
        {
            var m = node.WorldMatrix;
            var centre = new Vector2(m.M31, m.M32);
            var scale = new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
            return (centre - node.Size * scale / 2f, centre + node.Size * scale / 2f);
        }
        var h = node.Size / 2f;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var c in new Vector2[] { new(-h.X, -h.Y), new(h.X, -h.Y), new(-h.X, h.Y), new(h.X, h.Y) })
        {
            var p = Vector2.Transform(c, node.WorldMatrix);
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return (lo, hi);
    }

    private static bool Turned(Node node) => Under(node, n => n.Rotation != 0f);

    public static bool Overlap((Vector2 Lo, Vector2 Hi) a, (Vector2 Lo, Vector2 Hi) b) => ClearanceTests.Overlap(a, b);

    /// <summary>The toasts on screen now (travelling or resting), each with its text and what its band and gold lines cover.</summary>
    public static List<(string Text, (Vector2 Lo, Vector2 Hi) Box)> Showing(Tips tips) =>
        tips.StartPos!.Children.Where(c => !c.IsDestroyed && c.ActiveInHierarchy).Select(toast =>
        {
            var boxes = toast.Children.Take(3).Select(CanvasBox).ToList();
            var box = (Lo: boxes.Select(b => b.Lo).Aggregate(Vector2.Min), Hi: boxes.Select(b => b.Hi).Aggregate(Vector2.Max));
            return (toast.Child("Message")!.GetComponent<Text>()!.Value, box);
        }).ToList();

    private static bool Shown(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.ActiveSelf || n.IsDestroyed || n.LocalScale.X == 0f || n.LocalScale.Y == 0f)
                return false;
            if (n.GetComponent<CanvasGroup>() is { Alpha: <= 0.01f })
                return false;
        }
        return true;
    }

    private static bool Draws(Node node) =>
        node.GetComponent<Text>() is { Enabled: true } text && !string.IsNullOrWhiteSpace(text.Plain)
        || node.GetComponent<Image>() is { Enabled: true } image && image.Color.A >= 8;

    private static bool Under(Node node, Func<Node, bool> which)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (which(n))
                return true;
        }
        return false;
    }

    /// <summary>A shape that hides what was drawn before it: a flat fill (a card, a page), or a dim layer under a pop-up.</summary>
    private static bool Hides(Node node) => node.Name is "Veil" or "Mask"
        || node.GetComponent<Image>() is { Enabled: true } image && image.Color.A >= 250 && image.FillAmount >= 1f
            && image.Picture == null && (image.Sprite == null || image.Sprite == "ui/circle");

    private static bool Below(Node node, Node ancestor)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n == ancestor)
                return true;
        }
        return false;
    }

    /// <summary>
    /// What a player reads on screen now: every text, picture and bar shown that holds nothing drawn itself (a
    /// panel's or a card's fill is read through what stands on it) and that nothing drawn later hides or dims,
    /// leaving out the top bar, which a toast may hide while it shows, the toasts themselves and the pages'
    /// backgrounds.
    /// </summary>
    public static List<Node> Content(Node root)
    {
        var order = root.SelfAndDescendants().Select((n, i) => (Node: n, Order: i)).ToList();
        var covers = order.Where(x => Shown(x.Node) && x.Node.Size.X > 0f && Hides(x.Node)).ToList();
        return order.Where(x => Shown(x.Node) && Draws(x.Node) && x.Node.Size.X > 0f && x.Node.Size.Y > 0f
                && !x.Node.SelfAndDescendants().Skip(1).Any(d => Shown(d) && Draws(d))
                && !Under(x.Node, a => a.Name is "Veil" or "Mask" or "Background" || a.Name == "TopBar" && a.Parent?.Name == "Canvas" || a.GetComponent<Tips>() != null))
            .Where(x =>
            {
                var (lo, hi) = CanvasBox(x.Node);
                // A list's rows scrolled out of its view are not drawn.
                for (var n = x.Node.Parent; n != null; n = n.Parent)
                {
                    if (n.GetComponent<ScrollView>() != null && !Contains(CanvasBox(n), (lo + hi) / 2f))
                        return false;
                }
                return !covers.Any(c => c.Order > x.Order && !Below(x.Node, c.Node) && Contains(CanvasBox(c.Node), (lo + hi) / 2f));
            })
            .Select(x => x.Node).ToList();
    }

    private static bool Contains((Vector2 Lo, Vector2 Hi) box, Vector2 p) => p.X >= box.Lo.X && p.X <= box.Hi.X && p.Y >= box.Lo.Y && p.Y <= box.Hi.Y;

    /// <summary>Every part of <paramref name="content"/> that a toast's box covers, named for a failure message.</summary>
    public static IEnumerable<string> Covered((Vector2 Lo, Vector2 Hi) box, IEnumerable<Node> content) =>
        content.Where(n => Overlap(box, CanvasBox(n))).Select(n => $"{n.Path} {CanvasBox(n)}");
}

/// <summary>The views the scripts reach, with the toasts that show there and the lanes they would take.</summary>
public abstract class ScriptToastTests(Shape shape)
{
    public static TheoryData<string> Scripts() => SnackStall.Tests.Scenario.ShippedScriptTests.Names();

    /// <summary>
    /// At every screenshot a script takes, the toasts on screen and every lane a toast of ten characters would take
    /// there (travel included) cover nothing a player reads outside the top bar.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scripts))]
    public void ToastsAndTheirLanesCoverNothingAScriptShows(string script)
    {
        var findings = new List<string>();
        Game? game = null;
        var result = SnackStall.Tests.Scenario.ShippedScriptTests.Run(script, shape, g => game = g, shot =>
        {
            var tips = Tips.Find(game!);
            if (tips == null)
                return;
            // Where no toast can arise, the lanes are not judged: the logo's intro, before the consent.
            var quiet = shot.EndsWith("welcome-intro.png", StringComparison.Ordinal);
            var content = ToastPlacement.Content(game!.Scene.Root);
            foreach (var (text, box) in ToastPlacement.Showing(tips))
            {
                foreach (var part in ToastPlacement.Covered(box, content))
                    findings.Add($"{shot}: the toast {text} {box} covers {part}");
            }
            foreach (var lane in quiet ? [] : tips.Sweeps(Tips.WidthOf(ToastPlacement.Ten)))
            {
                foreach (var part in ToastPlacement.Covered(lane, content))
                    findings.Add($"{shot}: a lane {lane} covers {part}");
            }
        });
        Assert.True(result.Passed, result.Failure);
        Assert.True(findings.Count == 0, $"{script} ({shape}): {findings.Count} parts under toasts:\n" + string.Join("\n", findings.Distinct()));
    }
}

public sealed class ScriptToastsInTheWideShape() : ScriptToastTests(Shape.Wide);

public sealed class ScriptToastsInTheTallShape() : ScriptToastTests(Shape.Portrait);
