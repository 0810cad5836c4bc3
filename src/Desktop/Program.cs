using CityCircuit.Desktop;
using CityCircuit.Desktop.Benchmarks;
using CityCircuit.Desktop.Host;
using CityCircuit.Game.Scenes;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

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
    return 2;
}

if (options.Bench != null) return BenchmarkRunner.Run(options.Bench, options);

string dataDir = DataDirectory.Resolve(options.DataDir);
Log.OpenFile(dataDir);
Log.Info($"City Circuit {AppServices.Version}, data in {dataDir}");
var services = new AppServices(dataDir);
var engine = new Engine(new EngineOptions { Seed = options.Seed, Services = services });
CityCircuit.Game.Shell.Statics.StartRun(engine);
SceneCatalog.RegisterAll(engine.Scenes);
string scene = options.Scene ?? SceneCatalog.FirstScene(engine.Scenes);
if (!engine.Scenes.Exists(scene))
{
    Console.Error.WriteLine($"no scene named '{scene}'; scenes: {string.Join(", ", engine.Scenes.Names)}");
    return 2;
}

try
{
    if (options.Headless)
    {
        var host = new HeadlessHost(engine);
        host.Start(scene);
        int frames = options.Frames ?? 600;
        host.Run(frames);
        Log.Info($"ran {frames} headless frames of '{engine.Scenes.ActiveName}'");
        return 0;
    }
    return DesktopHost.Run(engine, scene, options);
}
finally
{
    services.Preferences.Save();
    Log.CloseFile();
}

static string Usage()
{
    CityCircuit.Game.Shell.BuildSettings.Load(null);
    var scenes = new Engine(new EngineOptions { Services = AppServices.InMemory() }).Scenes;
    SceneCatalog.RegisterAll(scenes);
    return CommandLine.UsageFor(CityCircuit.Game.Shell.BuildSettings.Current.Version, scenes.Names);
}
