namespace CityCircuit.Tests;

/// <summary>Tests that touch process-wide state (static members, the shared log) run here, one at a time and never beside another test.</summary>
[CollectionDefinition("static state", DisableParallelization = true)]
public sealed class StaticStateCollection;
