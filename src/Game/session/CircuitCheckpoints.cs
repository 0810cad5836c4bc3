using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Session;

/// <summary>
/// The circuit's checkpoints in driving order: every object tagged "checkpointGizmo", sorted by name
/// (upper-cased, compared character by character), so names with zero-padded numbers sort as driven.
/// The first is checkpoint 0; passing the last completes a lap.
/// </summary>
public sealed class CircuitCheckpoints : Component
{
    public SceneObject[] checkpoints = [];
    public int totalCheckpoints;

    protected override void OnCreate() => Collect();

    public void Collect()
    {
        checkpoints = Engine.FindAllWithTag(Tags.CheckpointGizmo);
        Array.Sort(checkpoints, static (a, b) => CompareNames(a.Name, b.Name));
        totalCheckpoints = checkpoints.Length;
        if (totalCheckpoints == 0) Log.Error("the circuit has no checkpoints: no lap can be counted");
    }

    /// <summary>The driving order of two checkpoint names.</summary>
    public static int CompareNames(string a, string b) =>
        string.CompareOrdinal(a.ToUpperInvariant(), b.ToUpperInvariant());
}
