using System.Numerics;

namespace SnackStall.Platform;

/// <summary>The two shapes of the window: a tall one on the 1080 × 1920 canvas, a wide one on 1920 × 1080.</summary>
public enum Shape { Portrait, Wide }

/// <summary>Where a node sits in one shape: its local position and size, and a zoom on its whole subtree.</summary>
public readonly record struct Spot(Vector3 Position, Vector2 Size, float Zoom = 1f)
{
    public static Spot Of(Node node) => new(node.LocalPosition, node.Size, node.Zoom);
}

/// <summary>
/// A node's place in each shape. The scene is built once, every node at its portrait rect; a node that sits
/// elsewhere in the wide shape says so with <c>node.PlaceWide(x, y, w, h, zoom)</c> (in its parent's space,
/// as the layout builders place nodes). A change of shape (<see cref="Game.SetShape"/>) and a scene's load
/// move and size these nodes and nothing else: no component is rebuilt, so the run's state stays where it is.
/// A node without a placement keeps its rect in both shapes, relative to its parent.
/// </summary>
public sealed class Placement : Component
{
    public Spot Portrait;
    public Spot? Wide;

    /// <summary>The spot last applied (the portrait one until a shape is applied).</summary>
    public Spot Current { get; private set; }

    internal void SetCurrent(Spot spot) => Current = spot;

    public Spot For(Shape shape) => shape == Shape.Wide && Wide is { } wide ? wide : Portrait;

    public void Apply(Shape shape, TweenManager? tweens)
    {
        var spot = For(shape);
        var node = Node;
        var delta = spot.Position - Current.Position;
        // A module flying in keeps flying, toward where it now belongs.
        if (delta != Vector3.Zero)
            tweens?.ShiftMoves(node, delta);
        node.LocalPosition += delta;
        node.Size = spot.Size;
        node.Zoom = spot.Zoom;
        Current = spot;
    }

    /// <summary>
    /// Places every node of the subtree that has a placement for <paramref name="shape"/>, then tells the
    /// components that keep a position or a rule of their own (<see cref="IShapeAware"/>).
    /// </summary>
    public static void ApplyAll(Node root, Shape shape, TweenManager? tweens)
    {
        // A walk with a stack of its own: the scene has thousands of nodes, and the switch happens inside a frame.
        var aware = new List<IShapeAware>();
        var stack = new Stack<Node>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Placement placement)
                    placement.Apply(shape, tweens);
                else if (components[i] is IShapeAware a)
                    aware.Add(a);
            }
            var children = node.Children;
            for (var i = children.Count - 1; i >= 0; i--)
                stack.Push(children[i]);
        }
        foreach (var a in aware)
            a.ShapeChanged(shape);
    }
}

/// <summary>A component with a position or a rule of its own that depends on the shape, told after each placement.</summary>
public interface IShapeAware
{
    void ShapeChanged(Shape shape);
}

public static class PlacementExtensions
{
    /// <summary>The node's place in the wide shape; the rect it has now is its portrait place.</summary>
    public static Node PlaceWide(this Node node, float x, float y, float w, float h, float zoom = 1f)
    {
        var placement = node.GetComponent<Placement>();
        if (placement == null)
        {
            placement = node.AddComponent(new Placement { Portrait = Spot.Of(node) });
            placement.SetCurrent(Spot.Of(node));
        }
        placement.Wide = new Spot(new Vector3(x, y, node.LocalPosition.Z), new Vector2(w, h), zoom);
        return node;
    }

    /// <summary>As <see cref="PlaceWide(Node, float, float, float, float, float)"/>, keeping the node's size.</summary>
    public static Node PlaceWide(this Node node, float x, float y, float zoom = 1f)
    {
        var size = node.GetComponent<Placement>()?.Portrait.Size ?? node.Size;
        return node.PlaceWide(x, y, size.X, size.Y, zoom);
    }
}
