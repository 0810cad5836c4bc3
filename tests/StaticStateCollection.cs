namespace CityCircuit.Tests;

/// <summary>Tests that touch process-wide state (the log's sinks, static game state) run here, one at a time.</summary>
[CollectionDefinition("static state", DisableParallelization = true)]
public sealed class StaticStateCollection;
