namespace SnackStall.Tests;

/// <summary>Tests that touch the process-wide tables and run state run one after another.</summary>
[CollectionDefinition("Singletons", DisableParallelization = true)]
public sealed class SingletonsCollection
{
}
