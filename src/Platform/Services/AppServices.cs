using System.Reflection;

namespace CityCircuit.Platform.Services;

/// <summary>The application's own services: preferences, its data directory and version, links, the frame-rate target.</summary>
public sealed class AppServices
{
    /// <param name="storage">Whether this run may write to <paramref name="dataDirectory"/>; a run that may not still reads it.</param>
    public AppServices(string? dataDirectory, LinkOpener? links = null, StorageState storage = StorageState.Usable)
    {
        DataDirectory = dataDirectory;
        Storage = storage;
        Preferences = new PreferenceStore(dataDirectory, writable: storage == StorageState.Usable);
        Links = links ?? new LinkOpener();
    }

    /// <summary>Services for tests: preferences in memory, links refused to a recorder.</summary>
    public static AppServices InMemory() => new(null, new LinkOpener((_, _) => { }));

    /// <summary>The data directory, or null when nothing is written to disk.</summary>
    public string? DataDirectory { get; }
    public StorageState Storage { get; }
    public PreferenceStore Preferences { get; }
    public LinkOpener Links { get; }

    /// <summary>The frame rate the desktop host aims at (0 for no cap); the game's settings object sets it.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>How the window should be shown; the game sets it, the desktop host applies it every frame.</summary>
    public DisplayOptions Display { get; } = new();

    /// <summary>The drawing quality the desktop renderer applies from the next frame on; see <see cref="Rendering.GraphicsQuality"/>.</summary>
    public Rendering.GraphicsQuality Graphics { get; set; } = Rendering.GraphicsQuality.Default;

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
