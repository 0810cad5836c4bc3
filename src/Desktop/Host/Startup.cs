using CityCircuit.Desktop.Benchmarks;
using CityCircuit.Game.Scenes;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Desktop.Host;

/// <summary>
/// From the command line to a running game, and the exit code. A data directory that cannot be used, or
/// that another copy of the game holds, stops a headless run with a line and its own exit code; a window
/// opens anyway and the game says there that nothing will be saved.
/// </summary>
public static class Startup
{
    public const int ExitBadCommandLine = 2;
    public const int ExitDataDirectoryUnusable = 3;
    public const int ExitDataDirectoryInUse = 4;
    public const int ExitScreenshotFailed = 5;
    public const int ExitReplayRefused = 6;
    public const int ExitReplayDiverged = 7;
    public const int ExitPlayThroughFailed = 8;

    public static int Run(IReadOnlyList<string> args)
    {
        var options = CommandLine.Parse(args);
        if (options.Help)
        {
            Console.WriteLine(Usage());
            return 0;
        }
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(Usage());
            return ExitBadCommandLine;
        }
        if (options.Bench != null) return BenchmarkRunner.Run(options.Bench, options);
        if (options.Replay != null) return CityCircuit.Desktop.Play.ReplayRun.Run(options);
        if (options.Screenshot != null && !ScreenshotTarget.Prepare(options.Screenshot, out string screenshotProblem))
        {
            Console.Error.WriteLine($"error: the screenshot cannot be written to {options.Screenshot}: {screenshotProblem}");
            return ExitScreenshotFailed;
        }

        // the player starts a new game: in a fresh directory of its own unless one is given
        using var claim = ClaimDataDirectory(options.DataDir ?? (options.PlayThrough != null ? CityCircuit.Desktop.Play.PlayThrough.FreshDirectory() : null));
        if (claim.State != StorageState.Usable && options.Headless)
        {
            Console.Error.WriteLine(DataDirectoryLine(claim));
            return claim.State == StorageState.InUse ? ExitDataDirectoryInUse : ExitDataDirectoryUnusable;
        }
        // a second copy writes no log file either: the first one owns it
        if (claim.State == StorageState.Usable) Log.OpenFile(claim.Directory);
        else Log.Warn(DataDirectoryLine(claim));
        Log.Info($"City Circuit {AppServices.Version}, data in {claim.Directory}");
        var services = new AppServices(claim.Directory, storage: claim.State);
        CityCircuit.Desktop.Play.ReplayRecorder? recorder = null;
        string? recording = null;
        try
        {
            // the seed is known even when the clock chose it, so a recording can repeat the run
            int seed = options.Seed ?? Environment.TickCount;
            var engine = new Engine(new EngineOptions { Seed = seed, Services = services });
            CityCircuit.Game.Shell.Statics.StartRun(engine);
            SceneCatalog.RegisterAll(engine.Scenes);
            string scene = options.Scene ?? SceneCatalog.FirstScene(engine.Scenes);
            if (!engine.Scenes.Exists(scene))
            {
                Console.Error.WriteLine($"no scene named '{scene}'; scenes: {string.Join(", ", engine.Scenes.Names)}");
                return ExitBadCommandLine;
            }
            string? record = options.Record ?? (claim.State == StorageState.Usable ? CityCircuit.Desktop.Play.ReplayRun.AutomaticRecording(services.Preferences, claim.Directory) : null);
            if (record != null)
            {
                recording = CityCircuit.Desktop.Play.ReplayRun.RecordingPath(record, claim.Directory);
                recorder = new CityCircuit.Desktop.Play.ReplayRecorder(engine, seed, scene);
                recorder.Attach();
            }
            if (options.PlayThrough != null) return CityCircuit.Desktop.Play.PlayThrough.Run(engine, options);
            if (options.Headless)
            {
                var host = new HeadlessHost(engine);
                host.Start(scene);
                int frames = options.Frames ?? 600;
                host.Run(frames);
                Log.Info($"ran {frames} headless frames of '{engine.Scenes.ActiveName}'");
                return 0;
            }
            services.Graphics = QualityStart.Resolve(services.Preferences, options, out bool measureQuality);
            return DesktopHost.Run(engine, scene, options, measureQuality);
        }
        finally
        {
            if (recorder != null) CityCircuit.Desktop.Play.ReplayRun.FinishRecording(recorder, recording!);
            services.Preferences.Save();
            Log.CloseFile();
        }
    }

    /// <summary>The usage with the version and the scene names.</summary>
    static string Usage()
    {
        CityCircuit.Game.Shell.BuildSettings.Load(null);
        var scenes = new Engine(new EngineOptions { Services = AppServices.InMemory() }).Scenes;
        SceneCatalog.RegisterAll(scenes);
        return CommandLine.UsageFor(CityCircuit.Game.Shell.BuildSettings.Current.Version, scenes.Names);
    }

    /// <summary>The data directory of the run; a path the system cannot even name counts as unusable.</summary>
    internal static DataDirectoryClaim ClaimDataDirectory(string? overridePath)
    {
        string directory;
        try
        {
            directory = DataDirectory.Resolve(overridePath);
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException)
        {
            return DataDirectoryClaim.Unnamed(overridePath ?? "", e.Message);
        }
        return DataDirectoryClaim.Claim(directory);
    }

    internal static string DataDirectoryLine(DataDirectoryClaim claim)
    {
        string shown = claim.Directory.Length > 200 ? claim.Directory[..200] + "…" : claim.Directory;
        return claim.State == StorageState.InUse
            ? $"error: another copy of the game is using the data directory {shown}; this one would save nothing"
            : $"error: the data directory {shown} cannot be used ({claim.Problem}); progress would not be saved";
    }
}
