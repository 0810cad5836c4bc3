/*
 * Loads the circuit scene and probes its physics world at positions taken from the track
 * definition. Checkpoints are tested with small overlap spheres, surfaces and walls with rays.
 * Each test gathers all its failures in a list and asserts once at the end, so a single run names
 * every bad spot.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Physics;
using CityCircuit.Tests.Shell;

namespace CityCircuit.Tests.Scenes;

/// <summary>The built circuit as the cars meet it: checkpoints across the whole road, surfaces under the wheels, walls at the edge.</summary>
[Collection("static state")]
public sealed class CircuitTrackTests : ShellFixture
{
    readonly List<Collider> found = new();

    void Load()
    {
        NewRun(SceneCatalog.RegisterAll);
        Host.Start(CircuitScene.Name + "-en");
        // Loading takes several frames, and the probes need the finished scene, so both its name
        // and the end of loading are awaited, for 600 frames at most.
        Assert.True(Host.RunUntil(() => Engine.Scenes.ActiveName == CircuitScene.Name && !Engine.Scenes.IsLoading, 600));
    }

    /// <summary>
    /// The name is compared because other colliders may lie within the sphere; a neighbouring wall
    /// must not count as the checkpoint.
    /// </summary>
    bool Touches(Vector3 at, string name)
    {
        PhysicsWorld.Of(Engine.Scenes.Active).OverlapSphere(at, 0.5f, found);
        return found.Exists(c => c.Owner.Name == name);
    }

    [Fact]
    public void Every_checkpoint_spans_the_road_from_kerb_to_kerb_at_car_height()
    {
        Load();
        var track = CircuitDefinitions.Track;
        var missing = new List<string>();
        foreach (var cp in track.File.checkpoints)
        {
            var f = track.At(cp.at);
            // KerbEdge gives a distance for either side, so the left one is negated. With a radius
            // of 0.5 m at a height of 0.6 m, each sphere covers 0.1 to 1.1 m above the road.
            foreach (float across in new[] { -track.KerbEdge(f, -1), 0f, track.KerbEdge(f, 1) })
                if (!Touches(f.Across(across, 0.6f), cp.name)) missing.Add($"{cp.name} at {across:0.#} m across");
        }
        Assert.True(missing.Count == 0, "checkpoints that leave a gap: " + string.Join(", ", missing));
    }

    [Fact]
    public void The_wheels_find_tarmac_on_the_road_grass_beside_it_and_a_wall_at_the_edge()
    {
        Load();
        var world = PhysicsWorld.Of(Engine.Scenes.Active);
        var track = CircuitDefinitions.Track;
        var wrong = new List<string>();
        // Samples every 37th frame, which spreads the checks around the lap without casting rays
        // at all of them.
        for (int i = 0; i < track.Frames.Length; i += 37)
        {
            // Surface starts 2 m up and looks 5 m down, so it reaches 3 m below the road. A miss
            // returns "nothing", which matches no expected tag and is reported as a fault.
            var f = track.Frames[i];
            // a metre on from the frame, off the seam between two strips of the mesh
            string Surface(float across) =>
                world.Raycast(f.Across(across, 2f) + f.Forward, -Vector3.UnitY, 5f, out var hit) ? hit.Collider.Owner.Tag : "nothing";
            if (Surface(0f) != Tags.Street) wrong.Add($"{f.Distance:0} m: the road is {Surface(0f)}");
            // Takes -1 for left and 1 for right; the step of 2 skips 0.
            for (int side = -1; side <= 1; side += 2)
            {
                // Two metres beyond the kerb's edge, with the sign turning the distance to the
                // side being checked.
                float grass = side * (track.KerbEdge(f, side) + 2f);
                string tag = Surface(grass);
                if (tag is not (CircuitBuilder.GrassTag or CircuitBuilder.GravelTag)) wrong.Add($"{f.Distance:0} m: beside the road is {tag}");
                // a car running off sideways meets the wall standing up, not a ramp
                Vector3 from = f.Across(side * track.KerbEdge(f, side), 0.5f);
                // The normal is looked at only after a hit. For an upright wall its Y is near 0;
                // 0.2 allows a lean of about 11.5 degrees, while a ramp would exceed it. The ray
                // reaches 6 m past the run-off width.
                if (!world.Raycast(from, f.Right * side, track.Road.runoffWidth + 6f, out var wall) || MathF.Abs(wall.Normal.Y) > 0.2f)
                    wrong.Add($"{f.Distance:0} m: no upright wall on the {(side < 0 ? "left" : "right")}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
