using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Tests.Shell;

/// <summary>
/// A fresh program run for each test: every static at its start value, a headless engine whose data
/// directory is a new temporary folder, and the log lines of the run.
/// </summary>
public class ShellFixture : IDisposable
{
    readonly Action removeSink;

    public ShellFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "cc-shell-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.ToConsole = false;
        removeSink = Log.AddSink((level, line) => { lock (Lines) Lines.Add((level, line)); });
        NewRun();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; private set; } = null!;
    public Engine Engine => Host.Engine;
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    public string SavePath => DataDir + DataManager.SaveFileName;

    /// <summary>Starts the program again on the same data directory.</summary>
    public void NewRun(Action<SceneManager>? scenes = null, StorageState storage = StorageState.Usable)
    {
        Host = new HeadlessHost(scenes, services: new AppServices(DataDir, new LinkOpener((_, _) => { }), storage));
        Statics.ResetAll(Host.Engine);
    }

    public bool Logged(LogLevel level, string part)
    {
        lock (Lines) return Lines.Exists(l => l.Level == level && l.Text.Contains(part, StringComparison.Ordinal));
    }

    public virtual void Dispose()
    {
        removeSink();
        Statics.ResetAll(null);
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
