namespace CityCircuit.Desktop.Benchmarks;

/// <summary>Benchmarks print one figure a line as "name: value". Each is a headless run except those in NeedsWindow.</summary>
public static class BenchmarkRunner
{
    static readonly Dictionary<string, Func<CommandLine, int>> All = new()
    {
        ["loop"] = LoopBenchmark.Run,
        ["drive"] = DriveBenchmark.Run,
        ["race"] = RaceBenchmark.Run,
        ["traffic"] = TrafficBenchmark.Run,
        ["city"] = CityBenchmark.Run,
        ["city-render"] = CityRenderBenchmark.Run,
        ["garage"] = GarageBenchmark.Run,
        ["wheel"] = WheelBenchmark.Run,
        ["shell"] = ShellBenchmark.Run,
        ["ui"] = UiBenchmark.Run,
        ["render"] = RenderBenchmark.Run,
        ["fuzz"] = FuzzBenchmark.Run,
    };

    /// <summary>Benchmarks that draw, so they open a window (under Xvfb where there is no screen).</summary>
    static readonly HashSet<string> NeedsWindow = new() { "render", "city-render" };

    public static int Run(string name, CommandLine options)
    {
        if (All.TryGetValue(name, out var run))
        {
            if (NeedsWindow.Contains(name) && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                Console.Error.WriteLine($"benchmark '{name}' draws in a window: run it under xvfb-run -s \"-screen 0 1280x720x24\"");
                return 1;
            }
            Platform.Core.Log.ToConsole = false;
            return run(options);
        }
        Console.Error.WriteLine($"unknown benchmark '{name}'; benchmarks: {string.Join(", ", All.Keys)}");
        return 2;
    }

    public static void Print(string name, double value, string format = "0.###") =>
        Console.WriteLine($"{name}: {value.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}");

    /// <summary>
    /// Runs <paramref name="frame"/> until the runtime has compiled no new method for half a second (at most
    /// ten seconds): optimised code is swapped in on a timer, so a fixed number of frames is not enough on a
    /// busy machine. Returns the frames it ran.
    /// </summary>
    public static int WarmUntilCompiled(Action<int> frame)
    {
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        var total = System.Diagnostics.Stopwatch.StartNew();
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        int frames = 0;
        while (quiet.ElapsedMilliseconds < 500 && total.ElapsedMilliseconds < 10_000)
        {
            frame(frames++);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled) { compiled = now; quiet.Restart(); }
        }
        return frames;
    }

    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
