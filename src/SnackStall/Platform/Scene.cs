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
        // Finds are remembered until the tree (or any tag) changes: many components look up a shared one often.
        var version = Node.StructureVersion;
        if (version != _foundVersion)
        {
            _found.Clear();
            _foundVersion = version;
        }
        if (_found.TryGetValue(tag, out var known))
            return known;
        var hit = FindTag(Root, tag);
        if (Node.StructureVersion == version)
            _found[tag] = hit;
        return hit;
    }

    private readonly Dictionary<string, Node?> _found = new(StringComparer.Ordinal);
    private int _foundVersion = int.MinValue;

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
        if (Game.Shape != Shape.Portrait)
            Placement.ApplyAll(node, Game.Shape, null);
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
    /// What only shows the state (<see cref="Component.FrameUpdate"/>) is left to <see cref="FrameUpdate"/>.
    /// </summary>
    internal void Tick(float dt) => Walk(_tickPlan, dt);

    /// <summary>
    /// Once per frame, after the frame's logic ticks: the components that only show the state (layouts, scroll
    /// limits, read-outs), given the frame's scaled seconds. A frame of many ticks at a high speed lays out once.
    /// </summary>
    internal void FrameUpdate(float dt) => Walk(_framePlan, dt);

    private void Walk(Plan plan, float dt)
    {
        var version = _tickStructureVersion;
        if (plan.Steps == null || plan.Stale || version != plan.Version)
        {
            // Both plans come from one walk over the tree; the other is usually out of date too.
            var other = plan == _tickPlan ? _framePlan : _tickPlan;
            var both = other.Steps == null || other.Stale || version != other.Version;
            Plan.Build(Root, plan, both ? other : null);
            PlanBuilds++;
            if (Profiler != null)
                Profiler.PlanBuilds++;
            plan.Version = version;
            plan.Stale = false;
            if (both)
            {
                other.Version = version;
                other.Stale = false;
            }
        }
        _tick++;
        if (WalkPlan(plan, dt))
            return;
        plan.Stale = true;
        if (Profiler != null)
            Profiler.WholeTreeWalks++;
        TickNode(Root, dt, _tick, plan.PerFrame);
    }

    private int _tickStructureVersion;

    /// <summary>A node change touched a ticking component: the next tick plans its walk afresh.</summary>
    internal void TickStructureChanged() => _tickStructureVersion++;

    private int _activity;

    /// <summary>A node of this scene was shown or hidden: the walks take their shown components afresh.</summary>
    internal void ActivityChanged() => _activity++;

    /// <summary>Nodes and components in the current tick plan and frame plan together (the simulator's profile).</summary>
    public (int Nodes, int Components) PlanSize()
    {
        var (nodes, components) = (0, 0);
        foreach (var plan in new[] { _tickPlan, _framePlan })
        {
            for (var i = 0; i < plan.Count; i++)
            {
                if (plan.Steps![i].Component == null)
                    nodes++;
                else
                    components++;
            }
        }
        return (nodes, components);
    }

    /// <summary>How often this scene has planned its tick walk.</summary>
    internal int PlanBuilds { get; private set; }

    /// <summary>When set, every component update along the plan is timed by type (the simulator's profile).</summary>
    public static TickProfile? Profiler { get; set; }

    /// <summary>
    /// One step of a walk in tree order: a node (its activity gates everything up to <see cref="End"/>, the end
    /// of its subtree) or one of its components (<see cref="End"/> is then its node's end, where the walk goes
    /// on should the component destroy its node).
    /// </summary>
    private struct Step
    {
        public Node Node;
        public Component? Component;
        public int End;
    }

    /// <summary>A component the walk reaches while nothing is shown or hidden: its node, and its step in the plan.</summary>
    private struct Shown
    {
        public Component Component;
        public Node Node;
        public int At;
    }

    /// <summary>A flat walk over the nodes that hold components of one kind (per tick or per frame).</summary>
    private sealed class Plan(bool perFrame)
    {
        private readonly List<Step> _building = new();

        public bool PerFrame { get; } = perFrame;
        public Step[]? Steps;
        public int Count;
        public int Version = -1;
        public bool Stale;

        /// <summary>How often this plan has been built.</summary>
        public int Builds;

        // The plan's components under shown nodes only, in walk order, as they stood at the scene's activity
        // count ShownActivity and the plan's build ShownBuild: while both hold they are the whole walk.
        public Shown[] Shown = [];
        public int ShownCount;
        public int ShownActivity;
        public int ShownBuild = -1;

        /// <summary>Plans <paramref name="one"/> (and <paramref name="other"/>, when given) in one walk over the tree.</summary>
        public static void Build(Node root, Plan one, Plan? other)
        {
            one._building.Clear();
            other?._building.Clear();
            Add(root, one, other);
            one.Take();
            other?.Take();
            one.Builds++;
            if (other != null)
                other.Builds++;
        }

        private void Take()
        {
            if (Steps == null || Steps.Length < _building.Count)
                Steps = new Step[Math.Max(16, _building.Count * 2)];
            _building.CopyTo(Steps);
            Array.Clear(Steps, _building.Count, Steps.Length - _building.Count);
            Count = _building.Count;
        }

        private static void Add(Node node, Plan one, Plan? other)
        {
            if (node.IsDestroyed)
                return;
            var a = one.Open(node);
            var b = other?.Open(node) ?? 0;
            foreach (var c in node.Components)
            {
                if (TickRules.Takes(c, one.PerFrame))
                    one._building.Add(new Step { Node = node, Component = c });
                if (other != null && TickRules.Takes(c, other.PerFrame))
                    other._building.Add(new Step { Node = node, Component = c });
            }
            foreach (var child in node.Children)
                Add(child, one, other);
            one.Close(node, a);
            other?.Close(node, b);
        }

        private int Open(Node node)
        {
            _building.Add(new Step { Node = node });
            return _building.Count - 1;
        }

        /// <summary>Drops the node's step when nothing under it takes part; else gives its steps their end.</summary>
        private void Close(Node node, int at)
        {
            var end = _building.Count;
            if (end == at + 1)
            {
                _building.RemoveAt(at);
                return;
            }
            for (var i = at; i < end; i++)
            {
                var step = _building[i];
                if (step.Node != node)
                    break;
                step.End = end;
                _building[i] = step;
            }
        }
    }

    private readonly Plan _tickPlan = new(perFrame: false);
    private readonly Plan _framePlan = new(perFrame: true);
    // Each component remembers the walk it last ran in, so a walk that falls back to the whole tree skips it.
    private long _tick;

    private static void Call(Component c, float dt, bool perFrame)
    {
        if (perFrame)
            c.FrameUpdate(dt);
        else
            c.Update(dt);
    }

    /// <summary>
    /// Walks the plan; false when the tree changed on the way and the plan no longer holds. Most ticks show and
    /// hide nothing, so the walk goes over the components under shown nodes, taken from the plan once after each
    /// change; a component that shows or hides a node hands the rest of the tick to the walk over the plan's
    /// steps, which looks at each node as it comes to it.
    /// </summary>
    private bool WalkPlan(Plan plan, float dt)
    {
        if (plan.ShownBuild != plan.Builds || plan.ShownActivity != _activity)
            TakeShown(plan);
        var shown = plan.Shown;
        var count = plan.ShownCount;
        for (var k = 0; k < count; k++)
        {
            ref readonly var live = ref shown[k];
            var node = live.Node;
            if (node.IsDestroyed)
                continue;
            var c = live.Component;
            if (!c.Enabled || c.IsDestroyed)
                continue;
            Run(plan, c, dt);
            if (_tickStructureVersion != plan.Version)
                return false;
            if (node.IsDestroyed)
                return WalkSteps(plan, plan.Steps![live.At].End, dt);
            if (_activity != plan.ShownActivity)
                return WalkSteps(plan, live.At + 1, dt);
        }
        return true;
    }

    /// <summary>The components the plan reaches under the nodes shown now, with their steps.</summary>
    private void TakeShown(Plan plan)
    {
        var steps = plan.Steps!;
        var count = plan.Count;
        if (plan.Shown.Length < count)
            plan.Shown = new Shown[count];
        var n = 0;
        var i = 0;
        while (i < count)
        {
            ref readonly var step = ref steps[i];
            var node = step.Node;
            if (step.Component is not { } c)
            {
                i = !node.ActiveSelf || node.IsDestroyed ? step.End : i + 1;
                continue;
            }
            plan.Shown[n++] = new Shown { Component = c, Node = node, At = i };
            i++;
        }
        Array.Clear(plan.Shown, n, plan.Shown.Length - n);
        plan.ShownCount = n;
        plan.ShownActivity = _activity;
        plan.ShownBuild = plan.Builds;
    }

    /// <summary>Walks the plan's steps from <paramref name="from"/>; false when the tree changed on the way and the plan no longer holds.</summary>
    private bool WalkSteps(Plan plan, int from, float dt)
    {
        var steps = plan.Steps!;
        var count = plan.Count;
        var i = from;
        while (i < count)
        {
            ref readonly var step = ref steps[i];
            var node = step.Node;
            if (step.Component is not { } c)
            {
                i = !node.ActiveSelf || node.IsDestroyed ? step.End : i + 1;
                continue;
            }
            i++;
            if (!c.Enabled || c.IsDestroyed)
                continue;
            Run(plan, c, dt);
            if (_tickStructureVersion != plan.Version)
                return false;
            if (node.IsDestroyed)
                i = steps[i - 1].End;
        }
        return true;
    }

    /// <summary>One component's turn in a walk: its creation step first if it has not run, then its update.</summary>
    private void Run(Plan plan, Component c, float dt)
    {
        c.LastTick = _tick;
        if (!c.Started)
        {
            c.Started = true;
            c.Start();
            // A component reached only for its creation step leaves the walk once that has run.
            if (!TickRules.Takes(c, plan.PerFrame))
            {
                plan.Stale = true;
                return;
            }
        }
        if (Profiler is { } profiler)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            Call(c, dt, plan.PerFrame);
            profiler.Add(c.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
        else
        {
            Call(c, dt, plan.PerFrame);
        }
    }

    private static void TickNode(Node node, float dt, long tick, bool perFrame)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
            return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed || c.LastTick == tick || !TickRules.Takes(c, perFrame))
                continue;
            c.LastTick = tick;
            if (!c.Started)
            {
                c.Started = true;
                c.Start();
            }
            Call(c, dt, perFrame);
            if (node.IsDestroyed)
                return;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            TickNode(children[i], dt, tick, perFrame);
    }
}

/// <summary>Which components the scene's tick has to reach.</summary>
internal static class TickRules
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_updates = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_starts = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> s_shows = new();

    /// <summary>Whether a component type does anything on a tick (overrides <see cref="Component.Update"/>).</summary>
    public static bool Updates(Type type) => s_updates.GetOrAdd(type, static t => Overrides(t, nameof(Component.Update), [typeof(float)]));

    /// <summary>Whether a component type has a creation step of its own (overrides <see cref="Component.Start"/>).</summary>
    public static bool Starts(Type type) => s_starts.GetOrAdd(type, static t => Overrides(t, nameof(Component.Start), []));

    /// <summary>Whether a component type shows something once per frame (overrides <see cref="Component.FrameUpdate"/>).</summary>
    public static bool Shows(Type type) => s_shows.GetOrAdd(type, static t => Overrides(t, nameof(Component.FrameUpdate), [typeof(float)]));

    /// <summary>
    /// Whether the tick walk (<paramref name="perFrame"/> false) or the frame walk must reach the component: the
    /// tick walk what updates or has its creation step still to run, the frame walk what shows.
    /// </summary>
    public static bool Takes(Component c, bool perFrame) => perFrame ? (Kind(c) & 8) != 0 : NeedsTick(c);

    /// <summary>Whether either walk reaches the component: adding, moving or removing it re-plans the walks.</summary>
    public static bool Walked(Component c) => NeedsTick(c) || (Kind(c) & 8) != 0;

    /// <summary>A component the walk must reach: one that updates, or one whose own creation step has not run.</summary>
    public static bool NeedsTick(Component c)
    {
        var kind = Kind(c);
        return (kind & 2) != 0 || (!c.Started && (kind & 4) != 0);
    }

    // Looked up once per component: plans are rebuilt over the whole tree.
    private static byte Kind(Component c)
    {
        if (c.TickKind == 0)
        {
            var type = c.GetType();
            c.TickKind = (byte)(1 | (Updates(type) ? 2 : 0) | (Starts(type) ? 4 : 0) | (Shows(type) ? 8 : 0));
        }
        return c.TickKind;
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
