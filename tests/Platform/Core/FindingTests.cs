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
            long before = GC.GetAllocatedBytesForCurrentThread();
            search();
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before == 0, $"{what} allocated {GC.GetAllocatedBytesForCurrentThread() - before} bytes");
        }
    }
}
