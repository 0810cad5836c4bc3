using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Platform.Core;

/// <summary>The engine's searches find the right object and, run from a frame, leave no garbage behind however big the scene.</summary>
[Collection("static state")]
public sealed class FindingTests
{
    sealed class Marker : Component;
    sealed class Filler : Component;

    [Fact]
    public void Searches_over_a_large_scene_find_the_last_object_and_allocate_nothing()
    {
        var host = new HeadlessHost(scenes => scenes.Register("test", scene =>
        {
            for (int i = 0; i < 2000; i++) scene.CreateObject("o" + i).AddComponent<Filler>();
            var last = scene.CreateObject("last");
            last.Tag = "Wanted";
            last.AddComponent<Filler>();
            last.AddComponent<Marker>();
        })) { FrameTime = 0.02f };
        host.Start("test");
        host.Run(1);
        var engine = host.Engine;
        var buffer = new List<Marker>();
        (string What, Func<object?> Search)[] searches =
        [
            ("FindFirst", () => engine.FindFirst<Marker>()?.Owner),
            ("Find by name", () => engine.Find("last")),
            ("FindWithTag", () => engine.FindWithTag("Wanted")),
            ("FindAll", () => { engine.FindAll(buffer); return buffer.Count == 1 ? buffer[0].Owner : null; }),
        ];
        foreach (var (what, search) in searches)
        {
            Assert.True(search() is SceneObject { Name: "last" }, what + " found the wrong object");
            long allocated = Allocations.Of(() => search());
            Assert.True(allocated == 0, $"{what} allocated {allocated} bytes");
        }
    }

    /// <summary>
    /// FindAll keeps its last answer per type between changes: every change that alters the answer must show in the
    /// very next search, within the same frame where the change is immediate.
    /// </summary>
    [Fact]
    public void FindAll_sees_every_change_to_what_it_returns()
    {
        var host = new HeadlessHost(scenes =>
        {
            scenes.Register("a", scene => scene.CreateObject("first").AddComponent<Marker>());
            scenes.Register("b", scene => scene.CreateObject("other").AddComponent<Marker>());
        }) { FrameTime = 0.02f };
        host.Start("a");
        host.Run(1);
        var engine = host.Engine;
        var found = new List<Marker>();
        string Names()
        {
            engine.FindAll(found);
            return string.Join(",", found.Select(m => m.Owner.Name).OrderBy(n => n));
        }
        var scene = engine.Scenes.Active;
        var first = engine.Find("first")!;
        Assert.Equal("first", Names());

        var second = scene.CreateObject("second");
        Assert.Equal("first", Names());
        var marker = second.AddComponent<Marker>();
        Assert.Equal("first,second", Names());

        var child = scene.CreateObject("child", second.Transform);
        child.AddComponent<Marker>();
        Assert.Equal("child,first,second", Names());
        second.SetActive(false);                        // its child goes with it
        Assert.Equal("first", Names());
        second.SetActive(true);
        Assert.Equal("child,first,second", Names());
        child.Transform.SetParent(first.Transform, keepWorldPose: false);
        first.SetActive(false);                         // a new parent's activity counts
        Assert.Equal("second", Names());
        first.SetActive(true);

        marker.DestroySelf();                           // a component destroyed at the end of the frame
        host.Run(1);
        Assert.Equal("child,first", Names());
        first.Destroy();
        host.Run(1);
        Assert.Equal("", Names());

        var kept = scene.CreateObject("kept");
        kept.AddComponent<Marker>();
        kept.KeepAlive();
        engine.Scenes.Load("b");
        host.Run(2);
        Assert.Equal("kept,other", Names());
    }
}
