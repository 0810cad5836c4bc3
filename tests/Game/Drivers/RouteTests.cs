/*
 * Checks the closed waypoint curve and the tracker that leads a car along it. The curve tests
 * query a CatmullRomLoop directly, on a rectangle small enough to reason about by hand. The
 * tracker tests go through a TrackerRig, which starts a headless scene and then switches the
 * tracker's own updates off, so a test places the car itself and calls Track with a frame time it
 * chooses. Progress, speed and target position are read back after those calls. A rig touches
 * process-wide statics, so it has to be disposed before another one is built.
 */
using System.Numerics;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Drivers;

public sealed class CatmullRomLoopTests
{
    // A 100 × 60 rectangle driven anticlockwise from the origin, seen from above.
    static readonly Vector3[] Box = [new(0f, 0f, 0f), new(0f, 0f, 100f), new(60f, 0f, 100f), new(60f, 0f, 0f)];

    [Fact]
    public void The_loop_passes_through_every_waypoint_at_its_own_distance()
    {
        var loop = new CatmullRomLoop(Box);
        for (int i = 0; i < Box.Length; i++)
            Assert.True(Vector3.Distance(Box[i], loop.PointAt(loop.DistanceAt(i)).position) < 0.01f, $"waypoint {i}");
        // a closed curve through the corners in order is at least as long as the rectangle's 320, and this one bulges only a little
        Assert.InRange(loop.Length, 320f, 352f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(7f)]
    public void Distances_wrap_by_the_length(float laps)
    {
        var loop = new CatmullRomLoop(Box);
        var once = loop.PointAt(40f);
        // With laps at -1 the distance is negative, 40 minus the length, so wrapping has to work
        // below zero too. At 7 it is at least 2280, where floats are coarser; the 0.05 tolerance
        // leaves room for that.
        var wrapped = loop.PointAt(40f + laps * loop.Length);
        Assert.True(Vector3.Distance(once.position, wrapped.position) < 0.05f, $"{once.position} vs {wrapped.position}");
    }

    [Fact]
    public void The_direction_is_a_unit_vector_along_the_travel()
    {
        var loop = new CatmullRomLoop(Box);
        for (float d = 0f; d < loop.Length; d += 7.3f)
        {
            var p = loop.PointAt(d);
            // The chord to a point 0.5 further on stands in for the tangent. Near the end of the
            // lap d + 0.5 passes the length and relies on wrapping. A dot product above 0.98
            // allows about 11 degrees between the two on the bends.
            Vector3 ahead = loop.PointAt(d + 0.5f).position - p.position;
            Assert.Equal(1f, p.direction.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(ahead), p.direction) > 0.98f, $"at {d}: {p.direction} vs {ahead}");
        }
        // the first leg runs along +Z
        Assert.True(loop.PointAt(loop.DistanceAt(0) + 40f).direction.Z > 0.95f);
    }

    [Theory]
    [InlineData(0f, 50f, 0f)]    // on the first leg
    [InlineData(-5f, 50f, 0f)]   // beside it
    [InlineData(30f, 110f, 0f)]  // beyond the far side
    public void The_closest_distance_finds_the_nearest_point_of_the_curve(float x, float z, float y)
    {
        var loop = new CatmullRomLoop(Box);
        // The table lists x, z, y, so the row (-5, 50, 0) becomes the point (-5, 0, 50), beside
        // the first leg.
        var point = new Vector3(x, y, z);
        float at = loop.ClosestDistance(point);
        float best = float.MaxValue;
        // Brute-force reference: the lap is sampled every 0.25 units and the smallest gap kept.
        // Comparing gaps and not distances along the lap keeps the test valid where two places on
        // the curve are about equally near.
        for (float d = 0f; d < loop.Length; d += 0.25f) best = MathF.Min(best, Vector3.Distance(loop.PointAt(d).position, point));
        Assert.True(Vector3.Distance(loop.PointAt(at).position, point) < best + 0.1f);
    }
}

/// <summary>
/// A route with a long straight along +Z and a car object with a tracker on it, run by hand. Between
/// z = 100 and 200 the curve is exactly straight and evenly paced (its neighbours lie on the same line),
/// so the smooth cases start there.
/// </summary>
sealed class TrackerRig : IDisposable
{
    public TrackerRig(ProgressStyle style, bool withTarget = true)
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(scenes => scenes.Register("route", scene =>
        {
            var route = scene.CreateObject("Route");
            Circuit = route.AddComponent(new WaypointCircuit
            {
                waypoints = [new(0f, 0f, 0f), new(0f, 0f, 100f), new(0f, 0f, 200f), new(0f, 0f, 300f), new(60f, 0f, 300f), new(60f, 0f, 0f)],
            });
            Car = scene.CreateObject("Opponent 1");
            Tracker = Car.AddComponent(new WaypointProgressTracker2 { circuit = Circuit, progressStyle = style });
            // Without this the target stays null and the tracker has to make its own before the
            // constructor returns.
            if (withTarget) Tracker.target = scene.CreateObject("Given target").Transform;
        }));
        // Comes before Start so that the scene comes up on static state already reset for this
        // engine.
        Statics.ResetAll(Host.Engine);
        Host.Start("route");
        Host.Run(1);
        Tracker.Enabled = false; // the test runs the updates
    }

    public HeadlessHost Host { get; }
    /// <summary>
    /// This and the next two are filled by the scene callback, hence the null! start values; they
    /// are set by the time the constructor returns.
    /// </summary>
    public WaypointCircuit Circuit { get; private set; } = null!;
    public SceneObject Car { get; private set; } = null!;
    public WaypointProgressTracker2 Tracker { get; private set; } = null!;

    /// <summary>
    /// Reached through using, so the statics are reset even when an assertion throws.
    /// </summary>
    public void Dispose() => Statics.ResetAll(null);
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps rigs from resetting each
/// other's statics in mid-test.
/// </summary>
[Collection("static state")]
public sealed class WaypointProgressTrackerTests
{
    [Fact]
    public void Smooth_progress_catches_up_half_the_gap_a_frame_and_never_goes_back()
    {
        using var rig = new TrackerRig(ProgressStyle.SmoothAlongRoute);
        rig.Tracker.startDistance = rig.Circuit.Loop!.DistanceAt(1);
        // Reset takes the progress from startDistance, so that is set first. Starting at z = 100
        // with the car at 110, the gap is 10: progress goes to 105, 107.5 and 108.75, in steps of
        // 5, 2.5 and 1.25.
        rig.Tracker.Reset();
        rig.Car.Transform.Position = new Vector3(0f, 0f, 110f);
        var steps = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            float before = rig.Tracker.ProgressDistance;
            // Catching up goes by calls, not by time: a frame time of zero still halves the gap.
            rig.Tracker.Track(0f);
            steps.Add(rig.Tracker.ProgressDistance - before);
        }
        Assert.Equal(5f, steps[0], 0.05f);
        Assert.Equal(2.5f, steps[1], 0.05f);
        Assert.Equal(1.25f, steps[2], 0.05f);

        // behind the progress point: nothing moves
        float reached = rig.Tracker.ProgressDistance;
        rig.Car.Transform.Position = new Vector3(0f, 0f, 102f);
        rig.Tracker.Track(1f / 60f);
        // Compared without a tolerance, because the progress must not be touched at all.
        Assert.Equal(reached, rig.Tracker.ProgressDistance);
    }

    [Fact]
    public void The_target_runs_ahead_by_the_offset_and_the_speed()
    {
        using var rig = new TrackerRig(ProgressStyle.SmoothAlongRoute);
        rig.Tracker.startDistance = rig.Circuit.Loop!.DistanceAt(1);
        rig.Tracker.Reset();
        rig.Car.Transform.Position = new Vector3(0f, 0f, 100f);
        rig.Tracker.Track(0f);
        // standing still: 5 ahead, facing the way of the route 10 ahead (+Z)
        Assert.Equal(105f, rig.Tracker.target!.Position.Z, 0.1f);
        Assert.True(rig.Tracker.target.Forward.Z > 0.99f);

        // 10 units a second until the smoothed speed settles: the target runs 5 + 0.1 × 10 = 6 ahead of the progress point
        float dt = 0.02f;
        // 300 frames of 0.02 s at 10 units a second carry the car 60 units, from z = 100 to 160,
        // so the target and the point it faces stay on the even straight that ends at 200.
        for (int i = 0; i < 300; i++)
        {
            rig.Car.Transform.Position += new Vector3(0f, 0f, 10f * dt);
            rig.Tracker.Track(dt);
        }
        Assert.InRange(rig.Tracker.Speed, 9.5f, 10.5f);
        // The progress point trails a moving car because only half the gap is closed per call, so
        // the lead is measured from that point and not from the car.
        float lead = rig.Tracker.target.Position.Z - rig.Tracker.progressPoint.position.Z;
        Assert.Equal(5f + 0.1f * rig.Tracker.Speed, lead, 0.05f);
    }

    [Fact]
    public void A_zero_frame_time_leaves_the_speed_as_it_was()
    {
        using var rig = new TrackerRig(ProgressStyle.SmoothAlongRoute);
        rig.Car.Transform.Position = new Vector3(0f, 0f, 3f);
        rig.Tracker.Track(0.5f);
        float speed = rig.Tracker.Speed;
        Assert.True(speed > 0f);
        // A jump of 27 units in no time would mean dividing by zero, so the speed gained from the
        // first move has to come through unchanged.
        rig.Car.Transform.Position = new Vector3(0f, 0f, 30f);
        rig.Tracker.Track(0f);
        Assert.Equal(speed, rig.Tracker.Speed);
    }

    [Fact]
    public void Point_to_point_goes_from_the_last_waypoint_back_to_the_first()
    {
        using var rig = new TrackerRig(ProgressStyle.PointToPoint);
        rig.Tracker.Reset();
        Assert.Equal(Vector3.Zero, rig.Tracker.target!.Position);
        for (int i = 1; i < rig.Circuit.WaypointCount; i++)
        {
            // 3.9 is within reach of the current target and far from the next, so one Track moves
            // on by exactly one waypoint.
            rig.Car.Transform.Position = rig.Tracker.target.Position + new Vector3(3.9f, 0f, 0f);
            rig.Tracker.Track(0.02f);
            Assert.Equal(i, rig.Tracker.ProgressNum);
            Assert.Equal(rig.Circuit.waypoints[i], rig.Tracker.target.Position);
        }
        // 4.1 away from the last one is not yet there; 3.9 is
        rig.Car.Transform.Position = rig.Tracker.target.Position + new Vector3(4.1f, 0f, 0f);
        rig.Tracker.Track(0.02f);
        Assert.Equal(rig.Circuit.WaypointCount - 1, rig.Tracker.ProgressNum);
        rig.Car.Transform.Position = rig.Tracker.target.Position + new Vector3(0f, 0f, 3.9f);
        rig.Tracker.Track(0.02f);
        // From number 5, the last of six, the count starts again at 0.
        Assert.Equal(0, rig.Tracker.ProgressNum);
        Assert.Equal(Vector3.Zero, rig.Tracker.target.Position);
    }

    [Fact]
    public void A_tracker_without_a_target_makes_one_named_after_its_car()
    {
        using var rig = new TrackerRig(ProgressStyle.SmoothAlongRoute, withTarget: false);
        Assert.NotNull(rig.Tracker.target);
        Assert.Equal("Opponent 1 Waypoint Target", rig.Tracker.target!.Owner.Name);
    }
}
