namespace CityCircuit.Game.Shell;

/// <summary>
/// The advert steps every scene runs, handed to its controller by the scene (the ad manager lives above
/// this folder): making sure the run's ad manager exists when the scene is created, and the per-scene
/// steps when it starts, told whether the scene differs from the one before.
/// </summary>
public interface ISceneAdverts
{
    void EnsureManager();
    void RunSceneSteps(bool sceneChanged);
}
