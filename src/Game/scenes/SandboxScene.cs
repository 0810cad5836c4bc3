using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// A floor and lit boxes for checking the engine: red on the right (+X), green on the left (−X), blue
/// ahead (+Z) of a camera that looks along +Z, and a yellow box that turns.
/// </summary>
public static class SandboxScene
{
    public const string Name = "sandbox";

    public static void Build(Scene scene)
    {
        Stage.Sun(scene, new Vector3(50f, -30f, 0f));
        Stage.MainCamera(scene, new Vector3(0f, 3.5f, -9f), new Vector3(0f, 0.8f, 2f), new Camera { FieldOfView = 60f });

        Stage.Box(scene, "Floor", new Vector3(0f, -0.05f, 5f), new Vector3(40f, 0.1f, 40f), new Color(0.42f, 0.45f, 0.42f));
        Stage.Box(scene, "Right (+X)", new Vector3(3f, 0.75f, 2f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.85f, 0.15f, 0.12f));
        Stage.Box(scene, "Left (-X)", new Vector3(-3f, 0.75f, 2f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.15f, 0.7f, 0.2f));
        Stage.Box(scene, "Ahead (+Z)", new Vector3(0f, 1f, 8f), new Vector3(2f, 2f, 2f), new Color(0.15f, 0.3f, 0.85f));
        var turning = Stage.Box(scene, "Turning", new Vector3(0f, 0.6f, 1f), new Vector3(1f, 1f, 1f), new Color(0.95f, 0.8f, 0.1f));
        turning.AddComponent(new Spinner { degreesPerSecond = 45f });
    }
}

/// <summary>Turns its object about the world's up axis.</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 90f;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, worldSpace: true);
}
