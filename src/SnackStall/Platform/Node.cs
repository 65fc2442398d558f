using System.Numerics;

namespace SnackStall.Platform;

/// <summary>
/// A view element. Coordinates are canvas units with the origin at the parent's centre and y up.
/// Inactive subtrees neither tick nor draw; a node at scale 0 is invisible and takes no taps but still ticks.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private bool _active = true;

    public Node(string name = "Node") => Name = name;

    private static int s_structureVersion;

    /// <summary>Grows whenever any node gains or loses a parent, a component or its life (layouts re-arrange).</summary>
    internal static int StructureVersion => Volatile.Read(ref s_structureVersion);

    private static void StructureChanged() => Interlocked.Increment(ref s_structureVersion);

    /// <summary>
    /// Tells the scene to re-plan its tick walk, only when a change touches a component that ticks: short-lived
    /// nodes without such components (sale pop-ups, toasts, list rows) come and go without a re-plan.
    /// </summary>
    private static void TickingChanged(Scene? scene) => scene?.TickStructureChanged();

    /// <summary>Whether this node or one below it holds a component the scene's tick has to reach.</summary>
    private bool SubtreeTicks()
    {
        if (OwnTicks())
            return true;
        foreach (var child in _children)
        {
            if (child.SubtreeTicks())
                return true;
        }
        return false;
    }

    private bool OwnTicks()
    {
        foreach (var c in _components)
        {
            if (TickRules.Walked(c))
                return true;
        }
        return false;
    }

    public string Name { get; set; }
    /// <summary>A label to find the node by (<see cref="Scene.FindWithTag"/>); a change counts as a change of the tree.</summary>
    public string? Tag
    {
        get => _tag;
        set
        {
            if (_tag == value)
                return;
            _tag = value;
            StructureChanged();
        }
    }

    private string? _tag;
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>
    /// A uniform size factor the window's shape gives the node (<see cref="Placement"/>), apart from
    /// <see cref="LocalScale"/>, which the game uses to show and hide views and to animate.
    /// </summary>
    public float Zoom { get; set; } = 1f;

    /// <summary>Degrees about the axis facing the viewer, counter-clockwise; kept unwrapped so tweens can spin full turns.</summary>
    public float Rotation { get; set; }

    public Vector2 Size { get; set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>The scene this node belongs to, found through its root.</summary>
    public Scene? Scene
    {
        get
        {
            var n = this;
            while (n.Parent != null)
                n = n.Parent;
            return n.OwnerScene;
        }
    }

    internal Scene? OwnerScene { get; set; }

    public bool ActiveSelf => _active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (!n._active || n.IsDestroyed)
                    return false;
            }
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_active == active)
            return;
        _active = active;
        Interlocked.Increment(ref s_activityVersion);
        Scene?.ActivityChanged();
    }

    private static int s_activityVersion;

    /// <summary>Grows whenever any node is shown or hidden by <see cref="SetActive"/>.</summary>
    internal static int ActivityVersion => Volatile.Read(ref s_activityVersion);

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public Node AddChild(Node child)
    {
        child.SetParent(this);
        return child;
    }

    public Node AddChild(string name) => AddChild(new Node(name));

    public void SetParent(Node? parent, int index = -1)
    {
        if (parent == this)
            throw new InvalidOperationException("a node cannot be its own parent");
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"{Name} cannot be moved under its own descendant");
        }
        StructureChanged();
        var ticks = SubtreeTicks();
        if (ticks)
            TickingChanged(Scene);
        Parent?._children.Remove(this);
        Parent = parent;
        if (ticks)
            TickingChanged(parent?.Scene);
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count)
                parent._children.Add(this);
            else
                parent._children.Insert(index, this);
        }
    }

    public void SetAsLastSibling()
    {
        // Already in front: nothing moves, and the tick walk keeps its plan.
        if (Parent is { } parent && parent._children.Count > 0 && parent._children[^1] == this)
            return;
        SetParent(Parent);
    }

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
            throw new InvalidOperationException("component already attached");
        component.Attach(this);
        _components.Add(component);
        StructureChanged();
        if (TickRules.Walked(component))
            TickingChanged(Scene);
        component.Awake();
        // Made while a scene placed for another shape runs (a row, a score label): it learns the shape at once.
        if (component is IShapeAware aware && Scene is { } scene && scene.Game.Scene == scene && scene.Game.Shape != Shape.Portrait)
            aware.ShapeChanged(scene.Game.Shape);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
                return t;
        }
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"{Path} has no {typeof(T).Name}");

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    /// <summary>A direct child by name, or null.</summary>
    public Node? Child(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public Node? Child(int index) => index >= 0 && index < _children.Count ? _children[index] : null;

    /// <summary>Descendant by a path of names separated by '/'.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node.Child(part);
            if (node == null)
                return null;
        }
        return node;
    }

    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var n = this; n?.Parent != null; n = n.Parent)
                parts.Push(n.Name);
            return string.Join('/', parts);
        }
    }

    /// <summary>This node and every descendant in tree order.</summary>
    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var n in child.SelfAndDescendants())
                yield return n;
        }
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(LocalScale.X * Zoom, LocalScale.Y * Zoom)
        * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    public Matrix3x2 WorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    /// <summary>Position in canvas coordinates (centre origin, y up).</summary>
    public Vector3 Position
    {
        get
        {
            var p = Parent == null ? new Vector2(LocalPosition.X, LocalPosition.Y)
                : Vector2.Transform(new Vector2(LocalPosition.X, LocalPosition.Y), Parent.WorldMatrix);
            return new Vector3(p, LocalPosition.Z);
        }
        set => LocalPosition = WorldToParentLocal(value);
    }

    /// <summary>Converts a canvas position into this node's parent space (where LocalPosition lives).</summary>
    public Vector3 WorldToParentLocal(Vector3 world)
    {
        if (Parent == null)
            return world;
        if (!Matrix3x2.Invert(Parent.WorldMatrix, out var inv))
            return LocalPosition;
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z);
    }

    /// <summary>True when this node and all its ancestors have a non-zero scale.</summary>
    public bool IsVisibleScale
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
            {
                if (n.LocalScale.X == 0f || n.LocalScale.Y == 0f)
                    return false;
            }
            return true;
        }
    }

    /// <summary>Removes the node from the tree at the end of the current tick.</summary>
    public void Destroy()
    {
        var scene = Scene;
        if (scene != null)
            scene.QueueDestroy(this);
        else
            DestroyImmediate();
    }

    /// <summary>Removes the node at once (list rows rebuilt within one call).</summary>
    public void DestroyNow() => DestroyImmediate();

    internal void DestroyImmediate()
    {
        if (IsDestroyed)
            return;
        foreach (var child in _children.ToArray())
            child.DestroyImmediate();
        // A destroyed node is skipped by the tick plan that still holds it; only a ticking one makes it rebuild.
        StructureChanged();
        if (OwnTicks())
            TickingChanged(Scene);
        IsDestroyed = true;
        foreach (var c in _components)
            c.NotifyDestroyed();
        Parent?._children.Remove(this);
        Parent = null;
    }

    public override string ToString() => Path.Length == 0 ? Name : Path;
}
