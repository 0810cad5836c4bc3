namespace CityCircuit.Platform.Core;

/// <summary>
/// Sees every frame before the engine runs it, with the input the host fed and the frame time: a recorder
/// keeps them, a replay puts its own in their place. The host's input is final once this returns.
/// </summary>
public interface IFrameTap
{
    void BeforeFrame(Engine engine, ref float unscaledSeconds);
}
