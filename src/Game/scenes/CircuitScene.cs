using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>Placeholder circuit until the race lands: it says where the player is and leads back to the garage.</summary>
public static class CircuitScene
{
    public const string Name = "circuit";

    public static void Build(Scene scene) =>
        PlaceholderScenes.Named(scene, "txtCircuit", new Color(0.6f, 0.75f, 0.85f), new Color(0.3f, 0.3f, 0.32f));
}
