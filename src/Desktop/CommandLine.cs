namespace CityCircuit.Desktop;

/// <summary>The executable's options. <see cref="Parse"/> never throws: a bad command line is reported in <see cref="Error"/>.</summary>
public sealed class CommandLine
{
    public const string Usage = """
        City Circuit 
        usage: CityCircuit [options]
          --scene NAME        start in scene NAME (default: the start screen)
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame to FILE, then quit
          --size WxH          window size in pixels (default 1280x720)
          --headless          run without a window, GPU or audio device
          --data-dir DIR      keep saves, preferences and the log in DIR
          --bench NAME        run a benchmark and print its figures (loop, wheel, shell, ui, drive, garage; render opens a window)
          --seed N            seed of the game's random source
          --help              show this text
        """;

    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public string? Bench { get; private set; }
    public int? Seed { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public bool Help { get; private set; }
    public string? Error { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count && result.Error == null; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(args[i + 1]))
                    return args[++i];
                result.Error = $"option {arg} needs a value";
                return null;
            }
            switch (arg)
            {
                case "--scene": result.Scene = Value(); break;
                case "--screenshot": result.Screenshot = Value(); break;
                case "--data-dir": result.DataDir = Value(); break;
                case "--bench": result.Bench = Value(); result.Headless = true; break;
                case "--headless": result.Headless = true; break;
                case "--help" or "-h": result.Help = true; break;
                case "--frames":
                    if (Value() is { } frames)
                    {
                        if (int.TryParse(frames, out int n) && n > 0) result.Frames = n;
                        else result.Error = $"--frames needs a positive whole number, not '{frames}'";
                    }
                    break;
                case "--size":
                    if (Value() is { } size)
                    {
                        var parts = size.Split('x', 'X');
                        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h)
                            && w is >= 320 and <= 8192 && h is >= 240 and <= 8192)
                        {
                            result.WindowWidth = w;
                            result.WindowHeight = h;
                        }
                        else result.Error = $"--size needs WIDTHxHEIGHT between 320x240 and 8192x8192, not '{size}'";
                    }
                    break;
                case "--seed":
                    if (Value() is { } seed)
                    {
                        if (int.TryParse(seed, out int s)) result.Seed = s;
                        else result.Error = $"--seed needs a whole number, not '{seed}'";
                    }
                    break;
                default: result.Error = $"unknown option '{arg}'"; break;
            }
        }
        if (result.Error == null && result.Headless && result.Screenshot != null && result.Bench == null)
            result.Error = "--screenshot needs a window; drop --headless (use xvfb-run where there is no display)";
        return result;
    }
}
