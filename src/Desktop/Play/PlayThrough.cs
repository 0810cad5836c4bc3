using CityCircuit.Platform.Core;

namespace CityCircuit.Desktop.Play;

/// <summary>The headless player: plays a new game through the game's own screens.</summary>
public static class PlayThrough
{
    public static string FreshDirectory() => Path.Combine(Path.GetTempPath(), "city-circuit-play-" + Guid.NewGuid().ToString("N"));

    public static int Run(Engine engine, CommandLine options)
    {
        Console.Error.WriteLine("error: play-through: not available yet");
        return Host.Startup.ExitPlayThroughFailed;
    }
}
