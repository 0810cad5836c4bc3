using System.Reflection;

namespace CityCircuit.Platform.Services;

/// <summary>The application's own services: preferences, its data directory and version, links, the frame-rate target.</summary>
public sealed class AppServices
{
    public AppServices(string? dataDirectory, LinkOpener? links = null)
    {
        DataDirectory = dataDirectory;
        Preferences = new PreferenceStore(dataDirectory);
        Links = links ?? new LinkOpener();
    }

    /// <summary>Services for tests: preferences in memory, links refused to a recorder.</summary>
    public static AppServices InMemory() => new(null, new LinkOpener((_, _) => { }));

    /// <summary>The data directory, or null when nothing is written to disk.</summary>
    public string? DataDirectory { get; }
    public PreferenceStore Preferences { get; }
    public LinkOpener Links { get; }

    /// <summary>The frame rate the desktop host aims at (0 for no cap); the game's settings object sets it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>How the window should be shown; the game sets it, the desktop host applies it every frame.</summary>
    public DisplayOptions Display { get; } = new();

    /// <summary>The application's version, "1.0.0" to start, from the assembly.</summary>
    public static string Version { get; } = ReadVersion();

    public bool OpenLink(string url) => Links.Open(url);

    static string ReadVersion()
    {
        var assembly = typeof(AppServices).Assembly; // every project of the game carries the same version
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+');
            return plus >= 0 ? informational[..plus] : informational;
        }
        var v = assembly.GetName().Version;
        return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}
