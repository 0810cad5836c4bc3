using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>The pieces most scenes set up the same way: the sun, the main camera and plain coloured boxes.</summary>
static class Stage
{
    /// <summary>A directional light named "Sun", shining along the direction given as Euler angles in degrees.</summary>
    public static SceneObject Sun(Scene scene, Vector3 eulerDegrees, float intensity = 1f, Color? color = null)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = Transform.FromEuler(eulerDegrees);
        sun.AddComponent(new Light { Kind = LightKind.Directional, Intensity = intensity, Color = color ?? Color.White });
        return sun;
    }

    /// <summary>The object "Main Camera" tagged as such, at <paramref name="position"/> looking at <paramref name="lookAt"/>.</summary>
    public static SceneObject MainCamera(Scene scene, Vector3 position, Vector3 lookAt, Camera camera)
    {
        var obj = scene.CreateObject("Main Camera");
        obj.Tag = "MainCamera";
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        obj.AddComponent(camera);
        return obj;
    }

    /// <summary>A box mesh of one colour, drawn only (no collider).</summary>
    public static SceneObject Box(Scene scene, string name, Vector3 position, Vector3 size, Color color)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        MeshRenderer.On(obj, MeshBuilder.CreateBox(size), new Material(name, color));
        return obj;
    }
}
