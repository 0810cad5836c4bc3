using CityCircuit.Game.Shell;

namespace CityCircuit.Game.Rewards;

/// <summary>The advert steps a scene's controller runs, through the run's ad manager.</summary>
public sealed class SceneAdverts : ISceneAdverts
{
    public static readonly SceneAdverts Steps = new();

    public void EnsureManager() => AdmobManager.CreateSelfInstance();

    public void RunSceneSteps(bool sceneChanged) => AdmobManager.instance?.RunSceneSteps(sceneChanged);
}
