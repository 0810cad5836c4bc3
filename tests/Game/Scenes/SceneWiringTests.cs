/*
 * Checks how the registered scenes are put together once they are loaded: their canvases, the
 * sounds of their cars, and the figures that the texts read. The tests start a run with the scene
 * catalogue, load or start a scene, and then look into the engine's active scene. Session values
 * are static, which is why the class belongs to the collection for static state.
 */
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Tests.Shell;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Scenes;

[Collection("static state")]
public sealed class SceneWiringTests : ShellFixture
{
    [Fact]
    public void Every_scene_has_at_most_one_canvas_and_the_driving_screen_shares_it()
    {
        NewRun(scenes =>
        {
            SceneCatalog.RegisterAll(scenes);
            // a scene with the common objects and the driving screen, as the city and the circuit will be
            scenes.Register("common-drive", scene =>
            {
                SceneKit.AddCommon(scene);
                TestTrackDrive.AddDrive(scene);
            });
        });
        var counts = new List<string>();
        foreach (string name in Engine.Scenes.Names.ToList())
        {
            Engine.Scenes.LoadNow(name);
            int canvases = 0;
            foreach (var o in Engine.Scenes.Active.Objects)
                if (o.Transform.Parent == null && o.Name == "Canvas") canvases++;
            bool drives = name is TestTrackScene.Name or "common-drive";
            // A scene without the driving screen may have no canvas at all, while one with it
            // needs exactly one: 0 or 2 in common-drive is reported, 0 in another scene is not.
            if (canvases > 1 || (drives && canvases != 1)) counts.Add($"{name}: {canvases}");
        }
        // Looks in whichever scene the loop loaded last, so that scene has to contain the driving
        // screen.
        Assert.Equal("Canvas", Engine.Find("Tachometer")!.Transform.Parent!.Owner.Name);
        Assert.True(counts.Count == 0, "scenes with the wrong number of canvases: " + string.Join(", ", counts));
    }

    [Fact]
    public void Pausing_mutes_every_sound_of_every_car_and_resuming_unmutes_them()
    {
        NewRun(SceneCatalog.RegisterAll);
        Host.Start(TestTrackScene.Name);
        Host.Run(2);
        // Collected once before the pause, inactive objects included, so that the same sources are
        // checked muted and then unmuted.
        var sources = new List<AudioSource>();
        foreach (var o in Engine.Scenes.Active.Objects)
            if (o.GetComponent<VehicleControl2>() != null) sources.AddRange(o.GetComponentsInChildren<AudioSource>(includeInactive: true));
        Assert.True(sources.Count >= 8, $"only {sources.Count} car sounds found"); // two cars, engine layers and tyres each

        SessionState.Pause();
        Assert.All(sources, s => Assert.True(s.Mute, s.Owner.Name));
        SessionState.Unpause();
        Assert.All(sources, s => Assert.False(s.Mute, s.Owner.Name));
    }

    [Fact]
    public void A_scene_hands_the_session_s_live_figures_to_the_text_table()
    {
        NewRun(SceneCatalog.RegisterAll);
        Host.Start("intro");
        Host.Run(1);
        // Set after the scene has started: the texts pass only if the table reads the figures when
        // asked, not when the scene was built.
        SessionState.level = 7;
        SessionState.playerPosition = 3;
        Assert.EndsWith(" 7", Translate.GetTranslation("levelX"));
        Assert.Contains("3", Translate.GetTranslation("raceFinishedInX"));
    }
}
