using CityCircuit.Platform.Core;

namespace CityCircuit.Platform.Audio;

/// <summary>The ears of the scene, usually on the camera. The first active one is used.</summary>
public sealed class AudioListener : Component
{
}
