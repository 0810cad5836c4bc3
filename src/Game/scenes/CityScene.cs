using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>Placeholder city until the city drive lands: it says where the player is and leads back to the garage.</summary>
public static class CityScene
{
    public const string Name = "city";

    public static void Build(Scene scene) =>
        PlaceholderScenes.Named(scene, "txtCity", new Color(0.5f, 0.7f, 0.9f), new Color(0.35f, 0.42f, 0.35f));
}
