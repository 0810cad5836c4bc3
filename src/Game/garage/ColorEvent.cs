using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Garage;

/// <summary>A colour handed to whoever listens (the garage car, the record of the picked colour).</summary>
public sealed class ColorEvent
{
    readonly List<Action<Color>> listeners = new();

    public void AddListener(Action<Color> listener) => listeners.Add(listener);

    public void RemoveListener(Action<Color> listener) => listeners.Remove(listener);

    public int ListenerCount => listeners.Count;

    public void Invoke(Color color)
    {
        for (int i = 0; i < listeners.Count; i++) listeners[i](color);
    }
}
