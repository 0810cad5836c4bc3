using CityCircuit.Game.Garage;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;

namespace CityCircuit.Tests.Garage;

/// <summary>The real garage scene in English, reached as a run would reach it, on its own data directory.</summary>
public sealed class GarageFixture : ShellFixture
{
    public GarageFixture(int gameMode = 0, Action? beforeGarage = null)
    {
        Enter(gameMode, beforeGarage);
    }

    /// <summary>A new run on the same data directory (the save is loaded again), entering the garage; <paramref name="beforeGarage"/> prepares the run's state.</summary>
    public void Enter(int gameMode = 0, Action? beforeGarage = null)
    {
        NewRun(SceneCatalog.RegisterAll);
        Host.FrameTime = GameClock.FixedStep;
        CityCircuit.Game.Game.gameMode = gameMode;
        beforeGarage?.Invoke();
        Host.Start(TuningScene.Name + "-en");
        Host.RunUntil(() => Engine.Scenes.ActiveName == TuningScene.Name && Engine.FindFirst<TuningUI>()?.Car != null, 200);
        Host.Run(2);
        Assert.Equal(TuningScene.Name, Engine.Scenes.ActiveName);
    }

    public TuningUI Garage => Engine.FindFirst<TuningUI>()!;
    public CarTuning Car => Garage.Car!;
    public Product Product => Car.GetComponent<Product>()!;
    public VersionSpecs Specs => Car.GetComponent<VersionSpecs>()!;

    public SceneObject? Find(string name) => Engine.Find(name);

    public string TextOf(string name) => Find(name)?.GetComponentInChildren<UiText>()?.Text ?? "(no text)";

    public bool Shown(string name) => Find(name)?.ActiveInHierarchy ?? false;

    public void Click(string name)
    {
        var button = Find(name)?.GetComponent<UiButton>();
        Assert.True(button != null, $"no active button '{name}' in {Engine.Scenes.ActiveName}");
        button.Click();
        Host.Run(1);
    }

    /// <summary>Runs <paramref name="seconds"/> of frames and tells how often <paramref name="obj"/> went from shown to hidden, and when it last did.</summary>
    public (int hides, float lastHide) WatchBlinks(SceneObject obj, float seconds)
    {
        int hides = 0;
        float lastHide = 0f;
        bool shown = obj.ActiveSelf;
        for (float t = 0f; t < seconds; t += Host.FrameTime)
        {
            Host.Run(1);
            if (shown && !obj.ActiveSelf) (hides, lastHide) = (hides + 1, t);
            shown = obj.ActiveSelf;
        }
        return (hides, lastHide);
    }

    public Color Paint => CarTuning.BodyRenderer(Car.Owner)!.Materials[0].Color;
}
