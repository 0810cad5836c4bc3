using CityCircuit.Game.Scenes;
using CityCircuit.Platform.Core;
using CityCircuit.Tests.Shell;

namespace CityCircuit.Tests.Scenes;

/// <summary>Every registered scene builds and runs two seconds headless without logging a warning or an error.</summary>
[Collection("static state")]
public sealed class EverySceneRunsCleanTests : ShellFixture
{
    public static TheoryData<string> SceneNames()
    {
        var host = new HeadlessHost(SceneCatalog.RegisterAll);
        return new TheoryData<string>(host.Engine.Scenes.Names.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_scene_runs_120_frames_with_nothing_logged_amiss(string scene)
    {
        NewRun(SceneCatalog.RegisterAll);
        Host.Start(scene);
        Assert.Equal(scene, Engine.Scenes.ActiveName);
        Host.Run(120); // some go on by themselves (a loading screen to the start screen): those run too

        List<string> amiss;
        lock (Lines) amiss = Lines.Where(l => l.Level != LogLevel.Info).Select(l => $"[{l.Level}] {l.Text}").ToList();
        Assert.True(amiss.Count == 0, $"'{scene}' logged:\n" + string.Join("\n", amiss));
    }
}
