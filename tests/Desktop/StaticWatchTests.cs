/*
 * Tests when StaticWatch reports that the static scenery has changed, using a row of forty static
 * houses in a headless engine. Street.Frame runs one frame, gathers the renderers and passes them
 * to the watch with the engine's ActivityVersion; FramesUntilChanged repeats that and counts.
 * Switching something off must be seen on the next frame, while a change made in place may take up
 * to StaticWatch.Slices frames. A new watch reports a change on its first call, so the tests take
 * that report before they measure.
 */
using System.Numerics;
using CityCircuit.Desktop.Rendering;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Tests.Desktop;

public class StaticWatchTests
{
    sealed class Street
    {
        public readonly HeadlessHost Host;
        public readonly List<SceneObject> Houses = new();
        readonly List<MeshRenderer> renderers = new();
        public readonly StaticWatch Watch = new();

        public Street()
        {
            Host = new HeadlessHost(scenes => scenes.Register("street", scene =>
            {
                for (int i = 0; i < 40; i++)
                {
                    var house = scene.CreateObject("House " + i);
                    house.Transform.Position = new Vector3(i * 12f, 0f, 0f);
                    MeshRenderer.On(house, MeshBuilder.CreateBox(new Vector3(8f, 6f, 8f)), new Material("wall")).IsStatic = true;
                    Houses.Add(house);
                }
            }));
            Host.Start("street");
            // This frame does not ask the watch, so its first report is still to come when a test
            // calls Frame.
            Host.Run(1);
        }

        public Scene Scene => Host.Engine.Scenes.Active;

        /// <summary>Runs a frame and asks the watch, as the renderer does each frame.</summary>
        public bool Frame()
        {
            Host.Run(1);
            Host.Engine.FindAll(renderers);
            return Watch.Changed(renderers, Host.Engine.ActivityVersion);
        }

        /// <summary>The frames until the watch reports a change (up to <paramref name="limit"/>), or -1.</summary>
        public int FramesUntilChanged(int limit)
        {
            // Counting starts at 1, so a change seen on the very next frame gives 1. The loop
            // stops at the first report, and a following call carries on from there.
            for (int f = 1; f <= limit; f++) if (Frame()) return f;
            return -1;
        }
    }

    [Fact]
    public void The_scenery_is_built_once_and_moving_things_coming_and_going_do_not_build_it_again()
    {
        var street = new Street();
        Assert.True(street.Frame());
        // Three full rounds of slices pass in silence, so no slice reports a change that is not
        // there.
        Assert.Equal(-1, street.FramesUntilChanged(3 * StaticWatch.Slices));

        var car = street.Scene.CreateObject("Car");
        MeshRenderer.On(car, MeshBuilder.CreateBox(Vector3.One), new Material("paint"));
        // The car is not marked static, so its arrival must not count as a change to the scenery;
        // it belongs in Others instead.
        Assert.Equal(-1, street.FramesUntilChanged(3 * StaticWatch.Slices));
        Assert.Contains(car.GetComponent<MeshRenderer>()!, street.Watch.Others);
        Assert.DoesNotContain(street.Houses[0].GetComponent<MeshRenderer>()!, street.Watch.Others);
        car.Transform.Position = new Vector3(5f, 0f, 5f);
        Assert.Equal(-1, street.FramesUntilChanged(3 * StaticWatch.Slices));
    }

    /// <summary>
    /// Each row holds a label, the change to apply to one house, and the most frames the watch may
    /// take to see it.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, int> Changes => new()
    {
        // activity is counted by the engine: seen at once
        { "hidden", h => h.SetActive(false), 1 },
        { "renderer switched off", h => h.GetComponent<MeshRenderer>()!.Enabled = false, 1 },
        // changed in place: seen when its slice comes round
        { "moved", h => h.Transform.Position += new Vector3(0f, 0f, 3f), StaticWatch.Slices },
        { "repainted", h => h.GetComponent<MeshRenderer>()!.Materials[0].Color = new Color(1f, 0f, 0f), StaticWatch.Slices },
        { "no longer static", h => h.GetComponent<MeshRenderer>()!.IsStatic = false, StaticWatch.Slices },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_any_house_is_seen_within_its_bound(string change, Action<SceneObject> apply, int within)
    {
        // The label only names the case in the test results.
        _ = change;
        // The first, a middle and the last of the forty houses, so that a watch missing either end
        // of the list would be caught.
        foreach (int house in new[] { 0, 17, 39 })
        {
            // A fresh street for each house keeps one change from being counted towards the next.
            var street = new Street();
            street.Frame();
            // Two quiet rounds after the first report let the watch settle, so the count below
            // belongs to the applied change.
            street.FramesUntilChanged(2 * StaticWatch.Slices);
            apply(street.Houses[house]);
            // The limit is wider than the bound, so a late report fails with its frame count
            // instead of a bare -1.
            int frames = street.FramesUntilChanged(3 * StaticWatch.Slices);
            Assert.InRange(frames, 1, within);
            Assert.Equal(-1, street.FramesUntilChanged(2 * StaticWatch.Slices));   // and built once for it
        }
    }
}
