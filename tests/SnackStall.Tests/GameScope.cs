using System.Runtime.CompilerServices;
using SnackStall.Platform;

namespace SnackStall.Tests;

/// <summary>
/// Every test plays in a game scope of its own, so test classes run side by side: the fixtures and the
/// tables' resets enter one at a test's first need, and the fixtures a test makes after that share it, as they
/// shared the process before. A test that reaches the run state, the tables or the mode outside one fails at once.
/// </summary>
internal static class GameScope
{
    [ModuleInitializer]
    internal static void RequireScopes() => GameContext.ScopeRequired = true;

    /// <summary>Enters a fresh scope unless the test already plays in one.</summary>
    public static void Ensure()
    {
        if (GameContext.Current == null)
            GameContext.Enter();
    }
}
