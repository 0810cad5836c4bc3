using System.Text.RegularExpressions;

namespace CityCircuit.Platform.Services;

/// <summary>Whether this run may write to its data directory.</summary>
public enum StorageState
{
    /// <summary>Held by this run: saves, preferences and the log are written.</summary>
    Usable,
    /// <summary>Another running copy of the game holds it: this run reads but never writes.</summary>
    InUse,
    /// <summary>It cannot be made or written (a file in the way, a read-only disk, a path too long).</summary>
    Unusable,
}

/// <summary>
/// The run's hold on its data directory: a lock file opened for this process alone, which the system
/// lets go when the process ends, however it ends. A second copy of the game on the same directory
/// finds it taken. Once held, temporary files left by an earlier run that was killed while writing are removed.
/// </summary>
public sealed partial class DataDirectoryClaim : IDisposable
{
    public const string LockFileName = "city-circuit.lock";
    /// <summary>Longer paths are refused before the system is asked: no system keeps files under them.</summary>
    const int MaxPathLength = 4096;

    FileStream? held;

    DataDirectoryClaim(string directory, StorageState state, string problem)
    {
        Directory = directory;
        State = state;
        Problem = problem;
    }

    public string Directory { get; }
    public StorageState State { get; }
    /// <summary>What is wrong when <see cref="State"/> is not <see cref="StorageState.Usable"/>.</summary>
    public string Problem { get; }

    /// <summary>A directory the system cannot name (bad characters): nothing can be kept there.</summary>
    public static DataDirectoryClaim Unnamed(string directory, string problem) => new(directory, StorageState.Unusable, problem);

    /// <summary>Makes the directory if needed, checks that it can be written, takes the lock and removes stale temporary files.</summary>
    public static DataDirectoryClaim Claim(string directory)
    {
        if (directory.Length > MaxPathLength)
            return new(directory, StorageState.Unusable, $"its path is {directory.Length} characters long");
        string probe = Path.Combine(directory, "." + LockFileName + "." + Environment.ProcessId + ".tmp");
        try
        {
            System.IO.Directory.CreateDirectory(directory);
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.WriteByte(1);
                stream.Flush(flushToDisk: true);
            }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(directory, StorageState.Unusable, e.Message);
        }
        FileStream held;
        try
        {
            held = new FileStream(Path.Combine(directory, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(directory, StorageState.InUse, $"another copy of the game holds it ({e.Message})");
        }
        var claim = new DataDirectoryClaim(directory, StorageState.Usable, "") { held = held };
        RemoveStaleTemporaryFiles(directory);
        return claim;
    }

    /// <summary>Removes ".name.pid.tmp" files, the naming of <see cref="AtomicFile"/>; only safe while the directory is held.</summary>
    public static int RemoveStaleTemporaryFiles(string directory)
    {
        int removed = 0;
        try
        {
            foreach (string path in System.IO.Directory.EnumerateFiles(directory, ".*.tmp"))
            {
                if (!TemporaryName().IsMatch(Path.GetFileName(path)) || !RegularFile.Is(path)) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Core.Log.Warn($"stale temporary file {path} could not be removed: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Core.Log.Warn($"stale temporary files in {directory} could not be listed: {e.Message}");
        }
        if (removed > 0) Core.Log.Info($"removed {removed} temporary file(s) left by an earlier run in {directory}");
        return removed;
    }

    [GeneratedRegex(@"^\..+\.[0-9]+\.tmp$")]
    private static partial Regex TemporaryName();

    public void Dispose()
    {
        held?.Dispose();
        held = null;
    }
}
