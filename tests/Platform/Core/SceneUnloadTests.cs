/*
 * Loads a scene, searches it by tag, replaces it and then checks through a weak reference that the
 * found object can be collected.
 */
using System.Runtime.CompilerServices;
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Platform.Core;

/// <summary>An unloaded scene is free to go: the engine's own searches keep none of its objects.</summary>
public class SceneUnloadTests
{
    [Theory]
    [InlineData("one")]
    [InlineData("all")]
    public void A_tag_search_keeps_no_object_of_an_unloaded_scene_alive(string search)
    {
        var engine = new Engine();
        engine.Scenes.Register("a", s => s.CreateObject("camera").Tag = "MainCamera");
        engine.Scenes.Register("b", _ => { });
        var found = LoadAndFind(engine, search);
        engine.Scenes.LoadNow("b");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(found.IsAlive, "the camera of the unloaded scene is still reachable");
        // Keeps the engine reachable past the check; otherwise the camera could be collected along
        // with it, and the test would prove nothing.
        GC.KeepAlive(engine);
    }

    /// <summary>
    /// Must not be inlined: the strong reference to the camera has to disappear with this method's
    /// stack frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference LoadAndFind(Engine engine, string search)
    {
        engine.Scenes.LoadNow("a");
        var camera = search == "one" ? engine.FindWithTag("MainCamera") : engine.FindAllWithTag("MainCamera")[0];
        Assert.NotNull(camera);
        return new WeakReference(camera);
    }
}
