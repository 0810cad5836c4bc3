using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Ui;

/// <summary>Writes a text into the text elements an object carries.</summary>
public static class UiTexts
{
    public static void Set(SceneObject obj, string text) { }

    public static bool IsTyping(Engine engine) => false;

    public static SceneObject? FirstCanvas(Engine engine) => engine.Find("Canvas");
}
