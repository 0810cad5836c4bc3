using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Vehicle;

/// <summary>A car's look per version (the garage's tuning record), as the drives set it up.</summary>
public interface IVersionLook
{
    void LoadTuning(SceneObject car, int version);
}

/// <summary>A car's figures per version (the garage's specifications), as the drives set it up.</summary>
public interface IVersionSpecs
{
    void SetSpecs(SceneObject car);
}
