using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>On the money text: blinks it red for a few frames when a purchase finds too little money.</summary>
public sealed class MoneyFlash : Component
{
    public Color flashColor = new(1f, 0.25f, 0.2f);
    UiText? text;
    Color normal;
    int framesLeft;

    public bool Flashing => framesLeft > 0;

    protected override void OnCreate()
    {
        text = GetComponent<UiText>();
        if (text != null) normal = text.Color;
    }

    /// <summary>Blinks for <paramref name="frames"/> frames, changing every four.</summary>
    public void Flash(int frames)
    {
        if (text == null) return;
        framesLeft = frames;
    }

    protected override void OnFrame()
    {
        if (text == null || framesLeft <= 0) return;
        framesLeft--;
        text.Color = framesLeft == 0 || framesLeft / 4 % 2 == 1 ? normal : flashColor;
    }
}
