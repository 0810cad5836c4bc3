using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Ui;

/// <summary>
/// The scene's one screen canvas, the root object named "Canvas" that popups open under and the
/// driving screen lays itself out on. Whoever needs it first makes it; everyone after finds it.
/// </summary>
public static class SceneCanvas
{
    public const string Name = "Canvas";

    /// <summary>The scene's canvas, made now if the scene has none.</summary>
    public static Canvas Of(Scene scene) => Find(scene) ?? UiBuild.Canvas(scene, Name);

    /// <summary>The scene's canvas, or null when the scene has none.</summary>
    public static Canvas? Find(Scene scene)
    {
        foreach (var o in scene.Objects)
        {
            if (o.Name != Name || o.Transform.Parent != null || o.IsDestroyed || o.IsDestroyPending) continue;
            if (o.GetComponent<Canvas>() is { } canvas) return canvas;
        }
        return null;
    }
}
