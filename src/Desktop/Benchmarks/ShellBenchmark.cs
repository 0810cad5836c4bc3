/*
 * Runs the game headless on its start screen, times 3000 frames after a warm-up, then times 20
 * save and load pairs and prints medians. The engine, the DataManager statics and the stopwatch
 * are shared by both halves, so the save part works on the state the frame part left behind.
 * Statics are reset on entry and again in the finally block, which also deletes the temporary
 * directory, even when a step throws.
 */
using System.Diagnostics;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>
/// The start screen in steady state (debug overlay on, the loading look open, camera circling), and the save and load of a well-filled record in a temporary data directory.
/// </summary>
static class ShellBenchmark
{
    public static int Run(CommandLine options)
    {
        // The process id keeps the directories of two runs at the same time apart.
        string dir = Path.Combine(Path.GetTempPath(), "cc-shell-bench-" + Environment.ProcessId);
        try
        {
            var host = new HeadlessHost(SceneCatalog.RegisterAll, services: new AppServices(dir));
            Statics.ResetAll(host.Engine);
            // The lookup answers only the DEBUG variable and gives null for every other name, so
            // the real environment does not sway the figures.
            BuildSettings.Load(null, name => name == BuildSettings.EnvironmentPrefix + "DEBUG" ? "true" : null);
            host.Start("intro-loading-en");
            host.Run(600); // the launcher, the start screen, the JIT and the lists warm up

            const int frames = 3000;
            // Sized up front so that growing the list does not count as frame allocation.
            var times = new List<double>(frames);
            var watch = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                watch.Restart();
                host.Engine.Frame(1f / 60f);
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The 1 or 0 here and below tells whether the state meant to be measured was really on
            // screen.
            BenchmarkRunner.Print("intro_overlay_on", DebugManager.txtFps != null ? 1 : 0, "0");
            BenchmarkRunner.Print("intro_loading_popup_open", host.Engine.Find("popupLoading") != null ? 1 : 0, "0");
            BenchmarkRunner.Print("intro_frame_ms_median", BenchmarkRunner.Median(times), "0.000");
            // The cast keeps fractions: 1500 bytes over 3000 frames prints 0.5, not 0.
            BenchmarkRunner.Print("intro_alloc_bytes_per_frame", (double)allocated / frames, "0.0");

            for (int v = 0; v < 40; v++)
            {
                DataManager.dicCarTuning["wheel" + v] = (v % 6).ToString();
                DataManager.dicCarTuning["color" + v] = "FF8800";
                DataManager.dicProduct["version" + v] = 1;
            }
            var saves = new List<double>();
            var loads = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                watch.Restart();
                DataManager.SaveGame();
                saves.Add(watch.Elapsed.TotalMilliseconds);
                // Cleared between the two timings, so its cost falls in neither.
                DataManager.gameLoaded = false;
                watch.Restart();
                DataManager.LoadGame();
                loads.Add(watch.Elapsed.TotalMilliseconds);
            }
            BenchmarkRunner.Print("save_file_bytes", new FileInfo(DataManager.SavePath!).Length, "0");
            BenchmarkRunner.Print("save_ms_median", BenchmarkRunner.Median(saves), "0.000");
            BenchmarkRunner.Print("load_ms_median", BenchmarkRunner.Median(loads), "0.000");
            BenchmarkRunner.Print("tampered", DataManager.wasHacked ? 1 : 0, "0");
            return 0;
        }
        finally
        {
            Statics.ResetAll(null);
            // A directory that was never created raises a subclass of IOException, so it is
            // ignored too.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
