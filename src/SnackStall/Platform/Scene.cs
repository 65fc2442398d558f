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
    public Node? FindWithTag(string tag) => FindTag(Root, tag);

    // Walks the live child lists without copying them: finding by tag happens on many ticks.
    private static Node? FindTag(Node node, string tag)
    {
        if (node.Tag == tag && !node.IsDestroyed)
            return node;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FindTag(children[i], tag) is { } hit)
                return hit;
        }
        return null;
    }

    /// <summary>Components of a type in tree order, including those on inactive nodes.</summary>
    public IEnumerable<T> ComponentsOf<T>() where T : class =>
        Root.SelfAndDescendants().SelectMany(n => n.Components).OfType<T>();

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

    /// <summary>
    /// One logic tick in tree order over active nodes. The walk follows a plan of only the nodes that hold a
    /// component to start or update (and their ancestors), kept until the tree changes; when the tree changes
    /// during the walk the rest of the tick runs over the whole tree, skipping what has already run.
    /// </summary>
    internal void Tick(float dt)
    {
        var version = _tickStructureVersion;
        if (_plan == null || _planStale || version != _planVersion)
        {
            _plan = BuildPlan(Root) ?? new TickEntry(Root, [], []);
            PlanBuilds++;
            if (Profiler != null)
                Profiler.PlanBuilds++;
            _planVersion = version;
            _planStale = false;
        }
        _tick++;
        if (TickPlan(_plan, dt))
            return;
        _planStale = true;
        if (Profiler != null)
            Profiler.WholeTreeWalks++;
        TickNode(Root, dt, _tick);
    }

    private int _tickStructureVersion;

    /// <summary>A node change touched a ticking component: the next tick plans its walk afresh.</summary>
    internal void TickStructureChanged() => _tickStructureVersion++;

    /// <summary>How often this scene has planned its tick walk.</summary>
    internal int PlanBuilds { get; private set; }

    /// <summary>When set, every component update along the plan is timed by type (the simulator's profile).</summary>
    public static TickProfile? Profiler { get; set; }

    private sealed record TickEntry(Node Node, Component[] Components, TickEntry[] Children);

    private TickEntry? _plan;
    private int _planVersion = -1;
    private bool _planStale;
    // Each component remembers the tick it last ran in, so a walk that falls back to the whole tree skips it.
    private long _tick;

    private static bool Updates(Type type) => TickRules.Updates(type);

    private static bool NeedsTick(Component c) => TickRules.NeedsTick(c);

    private static TickEntry? BuildPlan(Node node)
    {
        if (node.IsDestroyed)
            return null;
        List<Component>? own = null;
        foreach (var c in node.Components)
        {
            if (NeedsTick(c))
                (own ??= new List<Component>()).Add(c);
        }
        List<TickEntry>? children = null;
        foreach (var child in node.Children)
        {
            if (BuildPlan(child) is { } entry)
                (children ??= new List<TickEntry>()).Add(entry);
        }
        if (own == null && children == null)
            return null;
        return new TickEntry(node, own?.ToArray() ?? [], children?.ToArray() ?? []);
    }

    /// <summary>Ticks along the plan; false when the tree changed on the way and the plan no longer holds.</summary>
    private bool TickPlan(TickEntry entry, float dt)
    {
        var node = entry.Node;
        if (!node.ActiveSelf || node.IsDestroyed)
            return true;
        var components = entry.Components;
        for (var i = 0; i < components.Length; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed)
                continue;
            c.LastTick = _tick;
            if (!c.Started)
            {
                c.Started = true;
                c.Start();
                if (!Updates(c.GetType()))
                    _planStale = true;
            }
            if (Profiler is { } profiler)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                c.Update(dt);
                profiler.Add(c.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - start);
            }
            else
            {
                c.Update(dt);
            }
            if (_tickStructureVersion != _planVersion)
                return false;
            if (node.IsDestroyed)
                return true;
        }
        var children = entry.Children;
        for (var i = 0; i < children.Length; i++)
        {
            if (!TickPlan(children[i], dt))
                return false;
        }
        return true;
    }

    private static void TickNode(Node node, float dt, long tick)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed || c.LastTick == tick)
                continue;
            c.LastTick = tick;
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
            TickNode(children[i], dt, tick);
    }
}

/// <summary>Which components the scene's tick has to reach.</summary>
internal static class TickRules
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_updates = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_starts = new();

    /// <summary>Whether a component type does anything on a tick (overrides <see cref="Component.Update"/>).</summary>
    public static bool Updates(Type type) => s_updates.GetOrAdd(type, static t => Overrides(t, nameof(Component.Update), [typeof(float)]));

    /// <summary>Whether a component type has a creation step of its own (overrides <see cref="Component.Start"/>).</summary>
    public static bool Starts(Type type) => s_starts.GetOrAdd(type, static t => Overrides(t, nameof(Component.Start), []));

    /// <summary>A component the walk must reach: one that updates, or one whose own creation step has not run.</summary>
    public static bool NeedsTick(Component c)
    {
        var type = c.GetType();
        return Updates(type) || (!c.Started && Starts(type));
    }

    private static bool Overrides(Type type, string method, Type[] parameters) =>
        type.GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, parameters)?.DeclaringType != typeof(Component);
}

/// <summary>Stopwatch ticks and calls of component updates, by component type.</summary>
public sealed class TickProfile
{
    public Dictionary<Type, (long Ticks, long Calls)> ByType { get; } = new();

    /// <summary>How often the plan of ticking nodes was rebuilt, and how often a tick fell back to the whole tree.</summary>
    public int PlanBuilds { get; set; }

    public int WholeTreeWalks { get; set; }

    /// <summary>Stopwatch ticks spent in the scene walk, and in the tweens, delayed calls and end-of-tick removals.</summary>
    public long SceneTicks { get; set; }

    public long TweenAndDelayTicks { get; set; }

    public void Add(Type type, long ticks)
    {
        var (t, n) = ByType.GetValueOrDefault(type);
        ByType[type] = (t + ticks, n + 1);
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
