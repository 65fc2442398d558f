namespace SnackStall.Platform;

/// <summary>A tree of nodes with a name; one scene runs at a time.</summary>
public sealed class Scene
{
    private readonly List<Node> _destroyQueue = new();

    public Scene(string name, Game game)
    {
        Name = name;
        Game = game;
        Root = new Node("") { OwnerScene = this };
    }

    public string Name { get; }
    public Game Game { get; }
    public Node Root { get; }

    public Node? Find(string path) => Root.Find(path);

    /// <summary>The first node in tree order carrying the tag, active or not.</summary>
    public Node? FindWithTag(string tag)
    {
        foreach (var node in Root.SelfAndDescendants())
        {
            if (node.Tag == tag && !node.IsDestroyed)
                return node;
        }
        return null;
    }

    public IEnumerable<Node> FindAllWithTag(string tag) =>
        Root.SelfAndDescendants().Where(n => n.Tag == tag && !n.IsDestroyed);

    /// <summary>The first node in tree order with this name.</summary>
    public Node? FindByName(string name) =>
        Root.SelfAndDescendants().FirstOrDefault(n => n.Name == name && !n.IsDestroyed);

    /// <summary>Components of a type in tree order, including those on inactive nodes.</summary>
    public IEnumerable<T> ComponentsOf<T>() where T : class =>
        Root.SelfAndDescendants().SelectMany(n => n.Components).OfType<T>();

    public IEnumerable<Component> ComponentsOf(Type type) =>
        Root.SelfAndDescendants().SelectMany(n => n.Components).Where(type.IsInstanceOfType);

    /// <summary>Builds a fresh copy of a template under <paramref name="parent"/>.</summary>
    public Node Instantiate(Template template, Node parent)
    {
        var node = template.Build();
        parent.AddChild(node);
        return node;
    }

    internal void QueueDestroy(Node node)
    {
        if (!_destroyQueue.Contains(node))
            _destroyQueue.Add(node);
    }

    internal void FlushDestroyed()
    {
        if (_destroyQueue.Count == 0)
            return;
        var pending = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var node in pending)
            node.DestroyImmediate();
    }

    /// <summary>One logic tick in tree order over active nodes.</summary>
    internal void Tick(float dt) => TickNode(Root, dt);

    private static void TickNode(Node node, float dt)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            if (!c.Started)
            {
                c.Started = true;
                c.Start();
            }
            c.Update(dt);
            if (node.IsDestroyed)
                return;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            TickNode(children[i], dt);
    }
}

/// <summary>A factory for a subtree; every instantiation builds fresh nodes and components.</summary>
public sealed class Template
{
    private readonly Func<Node> _build;

    public Template(string name, Func<Node> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public Node Build() => _build();
}
