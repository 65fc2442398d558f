namespace SnackStall.Platform;

/// <summary>
/// Where the game's process-wide state lives: the run state, the tables, the tuning, the game mode and the
/// premium currency's controller. The shipped game has one of each for the whole process, as it always had.
/// A test or a bot run that plays beside others enters a scope of its own (<see cref="Enter"/>): from then on,
/// on that flow of execution (across awaits too), every such value starts empty and is kept apart from the
/// process's and from every other scope's, until the scope is left.
/// </summary>
public sealed class GameContext
{
    private static readonly AsyncLocal<GameContext?> s_current = new();

    // Set by the first scope ever entered; until then every value is read straight from its process-wide field.
    private static volatile bool s_scoped;
    private static int s_slots;

    private object?[] _values = new object?[16];

    /// <summary>The scope the calling code runs in, or null outside every scope (the process-wide values).</summary>
    public static GameContext? Current => s_scoped ? s_current.Value : null;

    /// <summary>
    /// When set, a value read or written outside every scope is a fault: the tests set it, so a test that
    /// would share the process's run with the tests beside it fails at once instead of now and then.
    /// </summary>
    internal static bool ScopeRequired { get; set; }

    /// <summary>Enters a fresh scope (or <paramref name="context"/>); disposing the result returns to the scope before.</summary>
    public static Scope Enter(GameContext? context = null)
    {
        s_scoped = true;
        var before = s_current.Value;
        s_current.Value = context ?? new GameContext();
        return new Scope(before);
    }

    internal static int NewSlot() => Interlocked.Increment(ref s_slots) - 1;

    internal ref object? Slot(int index)
    {
        if (index >= _values.Length)
            Array.Resize(ref _values, Math.Max(index + 1, _values.Length * 2));
        return ref _values[index];
    }

    /// <summary>Leaves a scope: the flow goes back to the scope it was in before.</summary>
    public readonly struct Scope(GameContext? before) : IDisposable
    {
        public void Dispose() => s_current.Value = before;
    }
}

/// <summary>
/// A process-wide value that a <see cref="GameContext"/> scope holds apart: outside every scope it is a plain
/// static field; inside one it is that scope's own, starting at default.
/// </summary>
public sealed class ContextLocal<T>
{
    private readonly int _slot = GameContext.NewSlot();
    private T _process = default!;

    public T Value
    {
        get
        {
            if (GameContext.Current is not { } scope)
                return GameContext.ScopeRequired ? throw Outside() : _process;
            return scope.Slot(_slot) is Box box ? box.Value : default!;
        }
        set
        {
            if (GameContext.Current is not { } scope)
            {
                if (GameContext.ScopeRequired)
                    throw Outside();
                _process = value;
                return;
            }
            ref var slot = ref scope.Slot(_slot);
            if (slot is Box box)
                box.Value = value;
            else
                slot = new Box { Value = value };
        }
    }

    private static InvalidOperationException Outside() =>
        new($"{typeof(T).Name} read or written outside a game scope (GameContext.Enter)");

    private sealed class Box
    {
        public T Value = default!;
    }
}
