/*
 * Checks the components that make one object follow or face another, in small scenes holding
 * little more than the objects involved. Each test hands a build callback to Scene, which starts
 * it in a headless host and runs one frame, so the objects the callback stores in locals are set
 * when Scene returns. The test may then move the target, runs at least one more frame for the
 * components to react, and compares the resulting positions and directions. The class shares the
 * "static state" collection with other tests, which keeps xUnit from running them in parallel.
 */
using System.Numerics;
using CityCircuit.Game.View;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using ViewSpace = CityCircuit.Game.View.Space;

namespace CityCircuit.Tests.View;

/// <summary>The follow and face-the-camera components on a bare scene.</summary>
[Collection("static state")]
public sealed class FollowTests
{
    static HeadlessHost Scene(Action<Scene> build)
    {
        var host = new HeadlessHost(scenes => scenes.Register("follow", build));
        host.Start("follow");
        host.Run(1);
        return host;
    }

    /// <summary>
    /// Expected values are the offset (0, 2, -5) turned by the heading about Y. At 90 degrees in
    /// Self space the -5 on Z becomes -5 on X, while World space leaves it on Z.
    /// </summary>
    [Theory]
    [InlineData(0f, ViewSpace.Self, 0f, 2f, -5f)]
    [InlineData(90f, ViewSpace.Self, -5f, 2f, 0f)]   // turned right: behind it is now to the west
    [InlineData(180f, ViewSpace.Self, 0f, 2f, 5f)]
    [InlineData(90f, ViewSpace.World, 0f, 2f, -5f)]  // world axes ignore the turn
    public void The_follower_keeps_its_offset_in_the_chosen_axes(float heading, ViewSpace space, float x, float y, float z)
    {
        Transform target = null!;
        CameraFollow follow = null!;
        var host = Scene(scene =>
        {
            target = scene.CreateObject("Car").Transform;
            follow = scene.CreateObject("Follower").AddComponent(new CameraFollow { target = target, offsetPosition = new Vector3(0f, 2f, -5f), offsetPositionSpace = space });
        });
        // The target moves after the first frame, so the follower has to track a change and not
        // just start in the right place.
        target.Position = new Vector3(10f, 0f, 20f);
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        host.Run(1);
        // Subtracting the target's position leaves the offset alone, so the rows hold wherever the
        // car stands.
        var at = follow.Transform.Position - target.Position;
        Assert.Equal(x, at.X, 3);
        Assert.Equal(y, at.Y, 3);
        Assert.Equal(z, at.Z, 3);
        var towards = Vector3.Normalize(target.Position - follow.Transform.Position);
        Assert.True(Vector3.Dot(follow.Transform.Forward, towards) > 0.9999f, "looks at the target");
    }

    [Fact]
    public void Without_look_at_the_follower_takes_the_targets_rotation()
    {
        Transform target = null!;
        CameraFollow follow = null!;
        var host = Scene(scene =>
        {
            target = scene.CreateObject("Car").Transform;
            follow = scene.CreateObject("Follower").AddComponent(new CameraFollow { target = target, offsetPosition = new Vector3(0f, 40f, 0f), lookAt = false });
        });
        // All three angles are non-zero, so a follower that copied the heading but dropped pitch
        // or roll would fail.
        target.Rotation = Transform.FromEuler(10f, 30f, 5f);
        host.Run(1);
        Assert.True(Maths.Angle(target.Rotation, follow.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(0f, 1.5f, 10f)]
    [InlineData(-6f, 80f, 3f)]    // camera high above and beside: the sign still only turns
    [InlineData(8f, -4f, -8f)]
    public void A_sign_facing_the_camera_turns_only_about_the_vertical(float cx, float cy, float cz)
    {
        Transform sign = null!;
        var host = Scene(scene =>
        {
            var camera = scene.CreateObject("Main Camera");
            camera.AddComponent(new Camera());
            camera.Transform.Position = new Vector3(cx, cy, cz);
            sign = scene.CreateObject("Sign").Transform;
            sign.Position = new Vector3(0f, 2f, 0f);
            sign.Owner.AddComponent<LookAtCamera>();
        });
        host.Run(1);
        // A level forward vector rules out pitch, even with the camera 78 units above the sign in
        // the second row.
        Assert.Equal(0f, sign.Forward.Y, 4);
        // A level forward still allows roll. Each row has a camera Z other than zero, so a roll
        // would give Up a part along X.
        Assert.Equal(0f, Vector3.Dot(sign.Up, Vector3.UnitX), 4);
        // The sign stands at zero X and Z, so the camera's own X and Z give the direction to face
        // once height is dropped.
        var flat = Vector3.Normalize(new Vector3(cx, 0f, cz));
        Assert.True(Vector3.Dot(sign.Forward, flat) > 0.9999f);
    }

    [Fact]
    public void With_the_camera_straight_above_a_sign_keeps_its_heading()
    {
        Transform sign = null!;
        var host = Scene(scene =>
        {
            // Straight above, the horizontal direction to the camera has zero length and gives no
            // heading, so the sign must keep the 0.7 radians it started with.
            scene.CreateObject("Main Camera").AddComponent(new Camera()).Transform.Position = new Vector3(0f, 50f, 0f);
            sign = scene.CreateObject("Sign").Transform;
            sign.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
            sign.Owner.AddComponent<LookAtCamera>();
        });
        host.Run(2);
        Assert.True(Maths.Angle(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f), sign.Rotation) < 0.01f);
    }

    [Fact]
    public void A_sign_faces_the_main_camera_not_a_map_camera_made_before_it()
    {
        Transform sign = null!;
        var host = Scene(scene =>
        {
            // Made first and placed right over the sign, this camera offers no horizontal
            // direction. A sign that chose it could not end up facing along X.
            scene.CreateObject("Map Camera").AddComponent(new Camera()).Transform.Position = new Vector3(0f, 100f, 0f);
            var main = scene.CreateObject("Main Camera");
            // The tag is what sets this camera apart from the one created earlier. From (10, 3, 0)
            // its level direction is exactly +X.
            main.Tag = "MainCamera";
            main.AddComponent(new Camera()).Transform.Position = new Vector3(10f, 3f, 0f);
            sign = scene.CreateObject("Sign").Transform;
            sign.Position = new Vector3(0f, 2f, 0f);
            sign.Owner.AddComponent<LookAtCamera>();
        });
        host.Run(1);
        Assert.True(Vector3.Dot(sign.Forward, Vector3.UnitX) > 0.9999f, $"the sign looks along {sign.Forward}");
    }
}
