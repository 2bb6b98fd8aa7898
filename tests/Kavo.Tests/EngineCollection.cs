namespace Kavo.Tests;

/// <summary>Tests that use the engine's global state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
