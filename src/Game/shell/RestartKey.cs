using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;

namespace CityCircuit.Game.Shell;

/// <summary>"r" loads the scene again through <see cref="SceneControl.Restart(SceneManager)"/>, unless a text field is being typed in. One per scene.</summary>
public sealed class RestartKey : Component
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.R) && !UiTexts.IsTyping(Engine)) SceneControl.Restart(Scenes);
    }
}
