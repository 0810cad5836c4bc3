/*
 * Pins down the conventions of Transform: which way positive angles turn, the order of Euler
 * angles, and how parents affect position, direction and scale. Each test makes its transforms in
 * an empty scene of a started host and compares vectors through Near, or rotations by the angle
 * between them. At rest, forward is +Z, right is +X and up is +Y, and the expected values build on
 * that.
 */
using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Platform.Core;

public class TransformTests
{
    static Transform NewTransform(Scene scene, string name = "t") => scene.CreateObject(name).Transform;

    static Scene NewScene()
    {
        var host = new HeadlessHost(s => s.Register("t", _ => { }));
        host.Start("t");
        return host.Engine.Scenes.Active;
    }

    /// <summary>
    /// Compares by distance, since rotated vectors carry rounding errors and would rarely match
    /// exactly.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_positive_turn_about_Y_turns_forward_towards_right()
    {
        var t = NewTransform(NewScene());
        t.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        t.EulerAngles = new Vector3(90, 0, 0); // pitching down
        Near(-Vector3.UnitY, t.Forward);
        t.EulerAngles = new Vector3(0, 0, 90); // rolling: right goes up
        Near(Vector3.UnitY, t.Right);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 100f, 5f)]
    [InlineData(45f, 270f, 180f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(80f, 359f, 1f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.ToEuler(q);
        // Compares the rotations first, then the angles themselves. The angles can be expected
        // back unchanged because the cases stay within 0 to 360 and keep x away from a quarter
        // turn, where y and z turn about the same axis.
        Assert.True(Maths.Angle(q, Transform.FromEuler(back)) < 0.01f, $"{back}");
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var combined = Transform.FromEuler(30, 40, 50);
        // In a quaternion product the right factor acts first, so this reads from the end: z, then
        // x, then y.
        var stepwise = Transform.FromEuler(0, 40, 0) * Transform.FromEuler(30, 0, 0) * Transform.FromEuler(0, 0, 50);
        Assert.True(Maths.Angle(combined, stepwise) < 0.01f);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target_and_keeps_up_upright()
    {
        var t = NewTransform(NewScene());
        t.Position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(4, 2, 7));
        // The target minus the position is (3, 0, 4), of length 5, so forward is (0.6, 0, 0.8).
        // With no height difference, up stays exactly vertical.
        Near(Vector3.Normalize(new Vector3(3, 0, 4)), t.Forward);
        Near(Vector3.UnitY, t.Up);
        // Here the view direction is parallel to the up axis, so that axis cannot decide the
        // sideways direction.
        t.LookAt(new Vector3(1, 10, 3)); // straight up does not fail
        Near(Vector3.UnitY, t.Forward);
    }

    [Fact]
    public void Parenting_keeps_or_resets_the_world_pose_and_points_convert_both_ways()
    {
        var scene = NewScene();
        var parent = NewTransform(scene, "parent");
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var kept = NewTransform(scene, "kept");
        kept.Position = new Vector3(10, 0, 4);
        kept.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(10, 0, 4), kept.Position);
        Near(new Vector3(-2, 0, 0), kept.LocalPosition); // 4 ahead in the world is 2 units to the parent's left

        var reset = NewTransform(scene, "reset");
        // Set before parenting: with keepWorldPose false these numbers stay and are then read in
        // the parent's space.
        reset.LocalPosition = new Vector3(0, 0, 1);
        reset.SetParent(parent, keepWorldPose: false);
        Near(new Vector3(12, 0, 0), reset.Position); // parent's forward is +X, scaled by 2
        Near(Vector3.UnitX, reset.Forward);

        // The point is scaled to (2, 2, 2), turned to (2, 2, -2) and moved to (12, 2, -2); the
        // inverse has to undo all three.
        Vector3 world = parent.TransformPoint(new Vector3(1, 1, 1));
        Near(new Vector3(1, 1, 1), parent.InverseTransformPoint(world));
        // Directions take only the rotation: the result has length 1 although the parent's scale
        // is 2.
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(Vector3.UnitX));

        parent.Position += new Vector3(0, 5, 0);
        Near(new Vector3(10, 5, 4), kept.Position); // children follow
    }

    [Fact]
    public void Rotating_about_own_and_world_axes_differs_when_tilted()
    {
        var scene = NewScene();
        var own = NewTransform(scene);
        var world = NewTransform(scene);
        own.EulerAngles = world.EulerAngles = new Vector3(0, 0, 90); // rolled onto its side
        own.Rotate(new Vector3(0, 90, 0));               // about its own up, which now points to -X
        world.Rotate(new Vector3(0, 90, 0), worldSpace: true);
        // A quarter turn about -X lifts forward from +Z to +Y, while the same turn about the
        // world's Y takes it to +X.
        Near(Vector3.UnitY, own.Forward);
        Near(Vector3.UnitX, world.Forward);
    }
}
