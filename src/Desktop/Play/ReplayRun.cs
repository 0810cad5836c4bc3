/*
 * Picks where a run's recording goes, finishes it, and plays recordings back. RecordingPath or
 * AutomaticRecording gives the target file, and FinishRecording has the ReplayRecorder write it.
 * Run goes the other way: it reads and checks a recording, unpacks its start files into a
 * temporary directory, builds an engine there and lets a ReplayPlayer feed it, then compares the
 * final state hash with the recorded one. The version and input checks come before that directory
 * is made, so a recording refused there leaves nothing to clean up.
 */
using CityCircuit.Desktop.Host;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Services;

namespace CityCircuit.Desktop.Play;

/// <summary>
/// <c>--record</c> and <c>--replay</c>. A replay runs in a fresh data directory of its own made from the files
/// the recording started with, so it never touches the player's saves, and prints the same figures the
/// recording run printed: <c>state_hash</c> first. Another version's recording, or a damaged one, is refused.
/// </summary>
public static class ReplayRun
{
    /// <summary>Where <c>--record NAME</c> writes: a bare name goes into the data directory.</summary>
    public static string RecordingPath(string requested, string dataDirectory) =>
        Path.GetFileName(requested) == requested ? Path.Combine(dataDirectory, requested) : Path.GetFullPath(requested);

    /// <summary>The preference that records every run without <c>--record</c>: 1 keeps each run in the data directory's "replays" folder.</summary>
    public const string RecordRunsKey = "recordRuns";
    /// <summary>Automatic recordings kept; the oldest go first.</summary>
    public const int KeptRecordings = 10;

    /// <summary>Where this run records itself when the preference asks for it (the oldest recordings beyond the last few are removed); null when it does not.</summary>
    public static string? AutomaticRecording(PreferenceStore preferences, string dataDirectory)
    {
        if (preferences.GetInt(RecordRunsKey) != 1) return null;
        string folder = Path.Combine(dataDirectory, "replays");
        try
        {
            Directory.CreateDirectory(folder);
            var old = Directory.GetFiles(folder, "run-*.ccr");
            // The names carry a fixed-width UTC time, so ordinal order is age order, oldest first.
            Array.Sort(old, StringComparer.Ordinal);
            // Leaves room for the recording about to be made: with 12 old files the bound is 12 -
            // 9 = 3, so the first three go and nine stay. With nine or fewer the bound is not
            // above zero and nothing is deleted.
            for (int i = 0; i < old.Length - (KeptRecordings - 1); i++) File.Delete(old[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be prepared costs the recording, not the run: the caller gets
            // the same null as when the preference is off.
            Log.Warn($"runs are not recorded: the folder {folder} cannot be used ({e.Message})");
            return null;
        }
        // Only a path is made here; the file appears when ReplayRecorder.Finish writes it.
        return Path.Combine(folder, $"run-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.ccr");
    }

    public static void FinishRecording(ReplayRecorder recorder, string path)
    {
        try
        {
            // The hash is printed only once the file is in place, so a failed write leaves just
            // the logged error.
            string hash = recorder.Finish(path);
            Console.WriteLine($"state_hash: {hash}");
            Console.WriteLine($"recording: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the recording could not be written to {path}: {e.Message}");
        }
    }

    public static int Run(CommandLine options)
    {
        string path = options.Replay!;
        ReplayFile file;
        try
        {
            file = ReplayFile.Read(path);
            BuildSettings.Load(null);
            string version = BuildSettings.Current.Version;
            // The match is exact: any difference in the version text refuses the recording, even
            // when the file format is the same.
            if (file.GameVersion != version)
                throw new ReplayRefused($"it was recorded by version {file.GameVersion} of the game and this is version {version}");
            // Must stay inside this try, which turns its ReplayRefused into the exit code.
            CheckFeeds(file);
        }
        catch (ReplayRefused refused)
        {
            Console.Error.WriteLine($"error: the recording {path} cannot be played: {refused.Message}");
            return Startup.ExitReplayRefused;
        }

        // The new GUID gives each replay its own directory, so two running at once do not share
        // files.
        string directory = Path.Combine(Path.GetTempPath(), "city-circuit-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        foreach (var (name, bytes) in file.StartFiles) File.WriteAllBytes(Path.Combine(directory, name), bytes);
        try
        {
            // Declared inside the try, so the claim is released before the finally block deletes
            // the directory.
            using var claim = Startup.ClaimDataDirectory(directory);
            if (claim.State != StorageState.Usable)
            {
                Console.Error.WriteLine(Startup.DataDirectoryLine(claim));
                return Startup.ExitDataDirectoryUnusable;
            }
            Log.OpenFile(claim.Directory);
            var services = new AppServices(claim.Directory, storage: claim.State);
            var engine = new Engine(new EngineOptions { Seed = file.Seed, Services = services });
            Statics.StartRun(engine);
            SceneCatalog.RegisterAll(engine.Scenes);
            if (!engine.Scenes.Exists(file.Scene))
            {
                Console.Error.WriteLine($"error: the recording starts in a scene named '{file.Scene}', which this game does not have");
                return Startup.ExitReplayRefused;
            }
            var player = new ReplayPlayer(file);
            // Attached before either host starts, so that the first frame already gets its
            // recorded time and input.
            player.Attach(engine);
            if (options.Headless)
            {
                // The zero passed to Frame below is only a placeholder: BeforeFrame replaces it
                // with the recorded time, and its Quit after the last frame ends the loop.
                var host = new HeadlessHost(engine);
                host.Start(file.Scene);
                while (!engine.QuitRequested) engine.Frame(0f);
            }
            else
            {
                var recorded = RecordedScreen(file);
                if (recorded.X != options.WindowWidth || recorded.Y != options.WindowHeight)
                    Console.WriteLine($"note: the recording was made in a {recorded.X:0}x{recorded.Y:0} window; the interface is laid out for that size (--size {recorded.X:0}x{recorded.Y:0} shows it as it was)");
                services.Graphics = QualityStart.Resolve(services.Preferences, options, out _);
                DesktopHost.Run(engine, file.Scene, options, measureQuality: false);
            }
            // Taken while the temporary directory still exists, because the lines include the size
            // and checksum of the save file in it.
            var lines = StateHash.Lines(engine);
            string hash = StateHash.Hash(lines);
            bool complete = player.Done;
            // An equal hash alone is not enough: the player overrides a differing drive command
            // with the recorded one, so a run can diverge and still end in the same state.
            bool same = complete && hash == file.StateHash && player.Divergences == 0;
            Console.WriteLine($"state_hash: {hash}");
            Console.WriteLine($"recorded_state_hash: {file.StateHash}");
            Console.WriteLine($"replay_frames: {player.FramesPlayed}");
            Console.WriteLine($"replay_steps: {engine.Time.StepCount}");
            Console.WriteLine($"replay_divergences: {player.Divergences}");
            if (player.Divergences > 0) Console.WriteLine($"replay_first_divergent_step: {player.FirstDivergentStep}");
            Console.WriteLine($"replay_matches: {(same ? "yes" : "no")}");
            if (hash != file.StateHash) Console.WriteLine($"replay_first_difference: {FirstDifference(file.StateLines, lines)}");
            if (!complete)
                Console.Error.WriteLine($"error: the replay stopped after {player.FramesPlayed} of {file.Frames.Count} frames ({(options.Frames != null || options.Screenshot != null ? "--frames or --screenshot ended it" : "the window was closed")})");
            return same ? 0 : Startup.ExitReplayDiverged;
        }
        finally
        {
            // The log was opened in the claimed directory, and an open file can block the deletion
            // that follows.
            Log.CloseFile();
            try { Directory.Delete(directory, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The first state line that differs, as "recorded → replayed".</summary>
    public static string FirstDifference(IReadOnlyList<string> recorded, IReadOnlyList<string> replayed)
    {
        // Goes to the end of the longer list, so a missing line counts too: "a", "b" against "a"
        // gives "b → (nothing)".
        for (int i = 0; i < Math.Max(recorded.Count, replayed.Count); i++)
        {
            string a = i < recorded.Count ? recorded[i] : "(nothing)", b = i < replayed.Count ? replayed[i] : "(nothing)";
            if (a != b) return $"{a} → {b}";
        }
        return "(none)";
    }

    /// <summary>
    /// Takes the window size from the first frame's input, read into a throwaway InputState;
    /// without frames it is a new InputState's own size.
    /// </summary>
    static System.Numerics.Vector2 RecordedScreen(ReplayFile file)
    {
        var scratch = new InputState();
        if (file.Frames.Count > 0)
        {
            using var reader = new BinaryReader(new MemoryStream(file.Frames[0].Feed, writable: false));
            scratch.ReadFeed(reader);
        }
        return scratch.ScreenSize;
    }

    /// <summary>Every frame's input must fit this game's input layout before the first frame runs.</summary>
    static void CheckFeeds(ReplayFile file)
    {
        var scratch = new InputState();
        foreach (var frame in file.Frames)
        {
            try
            {
                using var reader = new BinaryReader(new MemoryStream(frame.Feed, writable: false));
                scratch.ReadFeed(reader);
                // Input that is too short already throws while being read; this catches the
                // opposite, such as 40 bytes of which only 36 were consumed.
                if (reader.BaseStream.Position != frame.Feed.Length) throw new InvalidDataException("a frame's input is longer than this game's");
            }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                throw new ReplayRefused($"its input does not fit this game ({e.Message})");
            }
            // The player hands both values on unchanged, so NaN and infinity are stopped here.
            if (!float.IsFinite(frame.Seconds) || !float.IsFinite(frame.Aspect)) throw new ReplayRefused("a frame time that is not a number");
        }
    }
}
