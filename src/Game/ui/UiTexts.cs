using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Ui;

/// <summary>Small bridges between the game's shell and the interface toolkit.</summary>
public static class UiTexts
{
    /// <summary>Writes <paramref name="text"/> into every kind of text <paramref name="obj"/> carries: a screen text, a text in the world.</summary>
    public static void Set(SceneObject obj, string text)
    {
        var element = obj.GetComponent<UiText>();
        if (element != null) element.Text = text;
        var world = obj.GetComponent<WorldText>();
        if (world != null) world.Text = text;
    }

    /// <summary>True while the player types into an input field (keys then belong to the field).</summary>
    public static bool IsTyping(Engine engine) => UiSystem.For(engine).Focused is UiInputField { IsEditing: true };
}
