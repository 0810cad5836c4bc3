using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Tests.Platform.Ui;

/// <summary>A headless engine with one scene built by the test, a pointer to press and keys to type.</summary>
sealed class UiFixture
{
    public UiFixture(Action<Scene, SceneObject> build, float width = 1280f, float height = 720f)
    {
        Host = new HeadlessHost(scenes => scenes.Register("ui", scene => build(scene, UiBuild.Canvas(scene).Owner)));
        Host.Engine.Input.SetScreen(new Vector2(width, height));
        Host.Start("ui");
        Host.Run(1);
    }

    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public UiSystem Ui => UiSystem.For(Engine);

    /// <summary>Presses the pointer at a screen point for one frame, then lets go there the next.</summary>
    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }

    public void Press(Vector2 at)
    {
        Engine.Input.SetPointer(at, left: true);
        Host.Run(1);
    }

    public void Release(Vector2 at)
    {
        Engine.Input.SetPointer(at, left: false);
        Host.Run(1);
    }

    public void Type(string text)
    {
        foreach (char c in text) Engine.Input.AddTypedChar(c);
        Host.Run(1);
    }

    public void Tap(CityCircuit.Platform.Input.Key key)
    {
        Engine.Input.Press(key);
        Host.Run(1);
        Engine.Input.Release(key);
        Host.Run(1);
    }
}
