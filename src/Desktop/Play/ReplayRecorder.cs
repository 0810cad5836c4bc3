using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;

namespace CityCircuit.Desktop.Play;

/// <summary>
/// Records a run as it goes: each frame's input and frame time as the host fed them, and each step's drive
/// command of the player's car. Made before the first scene loads, so it knows the files the run starts from.
/// </summary>
public sealed class ReplayRecorder : IFrameTap, IDriveCommandTap
{
    /// <summary>The data files a run starts from; the log and the lock are not part of the game.</summary>
    public static readonly string[] StartFileNames = ["gamesave.save", "gamesave.save.bak", "preferences.json"];

    readonly Engine engine;
    readonly ReplayFile file;
    readonly MemoryStream feed = new();
    readonly BinaryWriter feedWriter;

    public ReplayRecorder(Engine engine, int seed, string scene)
    {
        this.engine = engine;
        feedWriter = new BinaryWriter(feed);
        var files = new Dictionary<string, byte[]>();
        string? directory = engine.Services.DataDirectory;
        foreach (string name in directory == null ? [] : StartFileNames)
        {
            string path = Path.Combine(directory!, name);
            if (File.Exists(path)) files[name] = File.ReadAllBytes(path);
        }
        file = new ReplayFile { GameVersion = BuildSettings.Current.Version, Seed = seed, Scene = scene, StartFiles = files };
    }

    /// <summary>Starts recording: from now on every frame and every drive command of the player's car is kept.</summary>
    public void Attach()
    {
        engine.FrameTap = this;
    }

    public void BeforeFrame(Engine e, ref float unscaledSeconds)
    {
        feed.SetLength(0);
        e.Input.WriteFeed(feedWriter);
        feedWriter.Flush();
        file.Frames.Add(new RecordedFrame(unscaledSeconds, ShellContext.ScreenAspect, feed.ToArray()));
    }

    public void OnPlayerCommand(VehicleControl2 car, ref DriveCommand command) =>
        file.Commands.Add(new RecordedCommand(engine.Time.StepCount, command));

    /// <summary>Ends the recording with the run's state hash and writes it (atomically); returns the hash.</summary>
    public string Finish(string path)
    {
        if (engine.FrameTap == this) engine.FrameTap = null;
        file.Steps = engine.Time.StepCount;
        file.StateLines = StateHash.Lines(engine);
        file.StateHash = StateHash.Hash(file.StateLines);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        string temporary = path + ".tmp";
        File.WriteAllBytes(temporary, file.ToBytes());
        File.Move(temporary, path, overwrite: true);
        return file.StateHash;
    }
}
