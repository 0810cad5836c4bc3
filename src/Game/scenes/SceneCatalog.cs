using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Scenes;

/// <summary>Every scene of the game by name. The hosts register them all before the first frame.</summary>
public static class SceneCatalog
{
    /// <summary>The scene a run starts in unless the command line names another.</summary>
    public static string FirstScene(SceneManager scenes) => scenes.Exists("intro") ? "intro" : SandboxScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(SandboxScene.Name, SandboxScene.Build);
        scenes.Register(UiGalleryScene.Name, UiGalleryScene.Build);
        scenes.Register(TestTrackScene.Name, TestTrackDrive.Build);
        TestTrackDrive.RegisterPreviews(scenes);
        scenes.Register(LookScene.Name, LookScene.BuildDay);
        scenes.Register(LookScene.EveningName, LookScene.BuildEvening);
        scenes.Register(IntroScene.Name, IntroScene.Build);
        scenes.Register(TuningScene.Name, TuningScene.Build);
        scenes.Register(CityScene.Name, CityScene.Build);
        scenes.Register(CircuitScene.Name, CircuitScene.Build);
        IntroPreviews.Register(scenes);
        CircuitPreviews.Register(scenes);
        CityPreviews.Register(scenes);
        RewardPreviews.Register(scenes);
        GaragePreviews.Register(scenes);
        CodePreviews.Register(scenes);
    }
}
