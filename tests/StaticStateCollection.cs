namespace CityCircuit.Tests;

/// <summary>Tests that touch the game's process-wide state run one at a time.</summary>
[CollectionDefinition("static state", DisableParallelization = true)]
public sealed class StaticStateCollection;
