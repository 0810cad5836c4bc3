using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;

namespace CityCircuit.Game.Scenes;

/// <summary>"r" loads the scene again, for the scenes that run without the shell's scene controller (the test track).</summary>
public sealed class RestartKey : Component
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.R) && !UiTexts.IsTyping(Engine)) Scenes.Reload();
    }
}
