/*
 * Measures the frame loop under a fixed load. Run fills a headless scene with objects that each
 * carry one per-frame and one per-step component, warms it up, then times single frames and counts
 * the bytes this thread allocates across them. The median keeps a few slow frames from moving the
 * time figure, while the allocation figure is a mean over all frames.
 */
using System.Diagnostics;
using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Desktop.Benchmarks;

/// <summary>The frame loop with 5,000 objects and 10,000 components doing trivial work each frame and step.</summary>
static class LoopBenchmark
{
    sealed class Drifter : Component
    {
        public float phase;
        protected override void OnFrame() => phase += Time.DeltaTime;
    }

    sealed class Stepper : Component
    {
        Vector3 velocity = new(0f, 0f, 1f);
        protected override void OnStep() => Transform.LocalPosition += velocity * Time.DeltaTime;
    }

    public static int Run(CommandLine options)
    {
        var host = new HeadlessHost(scenes => scenes.Register("bench", scene =>
        {
            for (int i = 0; i < 5000; i++)
            {
                var obj = scene.CreateObject("object " + i);
                obj.AddComponent<Drifter>();
                obj.AddComponent<Stepper>();
            }
        }));
        host.Start("bench");
        host.Run(300); // warm up the JIT and the lists

        // Sized before the byte count starts, so adding 2000 times never grows the list and shows
        // up as allocation.
        var times = new List<double>(2000);
        const int frames = 2000;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            // Simulated time is fixed at 1/60 s however long the frame really took.
            host.Engine.Frame(1f / 60f);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        BenchmarkRunner.Print("objects", 5000, "0");
        BenchmarkRunner.Print("components", host.Engine.ComponentCount, "0");
        BenchmarkRunner.Print("frame_ms_median", BenchmarkRunner.Median(times), "0.000");
        BenchmarkRunner.Print("alloc_bytes_per_frame", (double)allocated / frames, "0.0");
        return 0;
    }
}
