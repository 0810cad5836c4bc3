namespace CityCircuit.Platform.Services;

/// <summary>Where the game keeps its save, preferences and log, per operating system.</summary>
public static class DataDirectory
{
    /// <summary>
    /// Linux: $XDG_DATA_HOME/city-circuit (default ~/.local/share/city-circuit); Windows: %APPDATA%\CityCircuit;
    /// macOS: ~/Library/Application Support/CityCircuit. <paramref name="overridePath"/> (--data-dir) wins.
    /// </summary>
    public static string Resolve(string? overridePath = null)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "CityCircuit");
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "CityCircuit");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "city-circuit");
    }
}
