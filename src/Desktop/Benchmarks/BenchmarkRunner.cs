namespace CityCircuit.Desktop.Benchmarks;

/// <summary>Benchmarks print one figure a line as "name: value". Each is a headless run unless it says otherwise.</summary>
public static class BenchmarkRunner
{
    static readonly Dictionary<string, Func<CommandLine, int>> All = new()
    {
        ["loop"] = LoopBenchmark.Run,
        ["drive"] = DriveBenchmark.Run,
        ["wheel"] = WheelBenchmark.Run,
        ["shell"] = ShellBenchmark.Run,
        ["ui"] = UiBenchmark.Run,
    };

    public static int Run(string name, CommandLine options)
    {
        if (All.TryGetValue(name, out var run))
        {
            Platform.Core.Log.ToConsole = false;
            return run(options);
        }
        Console.Error.WriteLine($"unknown benchmark '{name}'; benchmarks: {string.Join(", ", All.Keys)}");
        return 2;
    }

    public static void Print(string name, double value, string format = "0.###") =>
        Console.WriteLine($"{name}: {value.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}");

    public static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
