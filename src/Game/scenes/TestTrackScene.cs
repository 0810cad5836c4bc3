using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// A proving ground for the car physics: a flat straight of 3.2 km along +Z from the origin, a skid pad
/// (a marked 60 m circle on the flat at <see cref="SkidPadCenter"/>), a wall across a side lane, a 10°
/// slope and a jump ramp, all static boxes, closed by a barrier along every edge of the ground. The drive (<see cref="TestTrackDrive"/>) and the physics
/// measurements (<see cref="TestCar"/>) each put their own car on it.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "testtrack";

    public const float StraightLength = 3200f;
    public static readonly Vector3 SkidPadCenter = new(-115f, 0f, 90f);
    public const float SkidPadRadius = 60f;
    /// <summary>The wall's face towards −Z is at this z, across the lane x = <see cref="WallLaneX"/>.</summary>
    public const float WallFaceZ = 150f;
    public const float WallLaneX = 70f;
    public const float WallThickness = 1f;
    public const float SlopeDegrees = 10f;
    /// <summary>The foot of the slope (on the ground, rising towards +Z).</summary>
    public static readonly Vector3 SlopeFoot = new(120f, 0f, 40f);
    public const float SlopeLength = 60f;
    public static readonly Vector3 RampFoot = new(-30f, 0f, 60f);

    /// <summary>The ground slab's corners (its top at y = 0); the barriers stand just inside its edges.</summary>
    public static readonly Vector3 GroundMin = new(-220f, -1f, -220f);
    public static readonly Vector3 GroundMax = new(180f, 0f, StraightLength + 50f);
    public const float BarrierHeight = 1.6f;
    /// <summary>Half the width of the lane along x = 0 that a car started on the straight drives: nothing solid stands in it.</summary>
    public const float StartLaneHalfWidth = 1.5f;

    /// <summary>The track's road for putting a car back: the straight's centre line, driven towards +Z.</summary>
    public static CentreLineRoads Roads() => new(([Vector3.Zero, new Vector3(0f, 0f, StraightLength)], false));

    static readonly Color Asphalt = new(0.25f, 0.26f, 0.28f);
    static readonly Color Grass = new(0.30f, 0.48f, 0.26f);
    static readonly Color Paint = new(0.92f, 0.92f, 0.88f);
    static readonly Color Concrete = new(0.62f, 0.6f, 0.56f);
    static readonly Color Warning = new(0.9f, 0.55f, 0.1f);

    public static void Build(Scene scene)
    {
        Stage.Sun(scene, new Vector3(50f, -30f, 0f));

        // The ground: one slab, its top at y = 0, reaching past the skid pad and the end of the straight.
        Solid(scene, "Ground", (GroundMin + GroundMax) / 2f, GroundMax - GroundMin, Quaternion.Identity, Grass);
        Barriers(scene);

        // Markings are paint only (no colliders), a few centimetres above the slab so that they never flicker into it.
        Decal(scene, "Straight", new Vector3(0f, 0.02f, StraightLength / 2f), new Vector3(14f, 0.02f, StraightLength), Asphalt);
        for (float z = 0f; z <= StraightLength; z += 100f)
            Decal(scene, $"Marker {z:0}", new Vector3(0f, 0.035f, z), new Vector3(14f, 0.02f, 0.4f), Paint);
        Decal(scene, "Skid pad", SkidPadCenter + new Vector3(0f, 0.02f, 0f), new Vector3(2.2f * SkidPadRadius, 0.02f, 2.2f * SkidPadRadius), Asphalt);
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.Tau / 48f;
            var p = SkidPadCenter + new Vector3(MathF.Sin(a) * SkidPadRadius, 0.035f, MathF.Cos(a) * SkidPadRadius);
            var mark = Decal(scene, $"Skid ring {i}", p, new Vector3(0.4f, 0.02f, 5f), Paint);
            mark.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2f);
        }

        Decal(scene, "Wall lane", new Vector3(WallLaneX, 0.02f, WallFaceZ / 2f), new Vector3(8f, 0.02f, WallFaceZ), Asphalt);
        Solid(scene, "Wall", new Vector3(WallLaneX, 1.5f, WallFaceZ + WallThickness / 2f), new Vector3(24f, 3f, WallThickness), Quaternion.Identity, Warning);

        Incline(scene, "Slope", SlopeFoot, SlopeDegrees, SlopeLength, 14f, Concrete);
        Incline(scene, "Ramp", RampFoot, 12f, 10f, 6f, Warning);

        // High behind the start, looking up the straight: the car, the skid pad, the wall, the slope and the ramp are all in view.
        Stage.MainCamera(scene, new Vector3(-25f, 45f, -75f), new Vector3(-15f, 0f, 75f),
            new Camera { FieldOfView = 60f, NearPlane = 0.5f, FarPlane = 2000f });
    }

    /// <summary>Low concrete walls along the four edges of the ground, so no car drives off the world.</summary>
    static void Barriers(Scene scene)
    {
        const float Thick = 1f;
        float h = BarrierHeight;
        Vector3 size = GroundMax - GroundMin;
        float midX = (GroundMin.X + GroundMax.X) / 2f, midZ = (GroundMin.Z + GroundMax.Z) / 2f;
        var stripes = Warning; // orange, so the edge reads from afar against grass and sky
        Solid(scene, "Barrier west", new Vector3(GroundMin.X + Thick / 2f, h / 2f, midZ), new Vector3(Thick, h, size.Z), Quaternion.Identity, stripes);
        Solid(scene, "Barrier east", new Vector3(GroundMax.X - Thick / 2f, h / 2f, midZ), new Vector3(Thick, h, size.Z), Quaternion.Identity, stripes);
        Solid(scene, "Barrier south", new Vector3(midX, h / 2f, GroundMin.Z + Thick / 2f), new Vector3(size.X, h, Thick), Quaternion.Identity, stripes);
        Solid(scene, "Barrier north", new Vector3(midX, h / 2f, GroundMax.Z - Thick / 2f), new Vector3(size.X, h, Thick), Quaternion.Identity, stripes);
    }

    /// <summary>The track with the bare test car at the start of the straight, for measuring the physics wheel.</summary>
    public static TestCar BuildWithTestCar(Scene scene)
    {
        Build(scene);
        return CarBuilder.BuildTestCar(scene, "Test car", new Vector3(0f, TestCar.RideHeight, 0f), Quaternion.Identity);
    }

    /// <summary>A slab rising from <paramref name="foot"/> towards +Z at <paramref name="degrees"/>, its top face passing through the foot.</summary>
    public static SceneObject Incline(Scene scene, string name, Vector3 foot, float degrees, float length, float width, Color color)
    {
        Quaternion tilt = InclineRotation(degrees);
        var size = new Vector3(width, 1f, length);
        Vector3 center = foot - Vector3.Transform(new Vector3(0f, 0.5f, -length / 2f), tilt);
        return Solid(scene, name, center, size, tilt, color);
    }

    /// <summary>The rotation that tips +Z up by <paramref name="degrees"/>.</summary>
    public static Quaternion InclineRotation(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);

    public static SceneObject Solid(Scene scene, string name, Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        var obj = scene.CreateObject(name);
        obj.Tag = Tags.Street;
        obj.Transform.SetPose(center, rotation);
        MeshRenderer.On(obj, MeshBuilder.CreateBox(size), new Material(name, color));
        obj.AddComponent(new BoxCollider { Size = size });
        return obj;
    }

    static SceneObject Decal(Scene scene, string name, Vector3 center, Vector3 size, Color color)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = center;
        MeshRenderer.On(obj, MeshBuilder.CreateBox(size), new Material(name, color)).CastShadows = false;
        return obj;
    }
}
