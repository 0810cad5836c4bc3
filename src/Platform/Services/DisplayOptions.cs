namespace CityCircuit.Platform.Services;

/// <summary>The window the game asks for: fullscreen (borderless, the desktop's size) or a window, and V-sync.</summary>
public sealed class DisplayOptions
{
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
}
