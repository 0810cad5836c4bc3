/*
 * Turns the argument list into one object that the rest of the program reads, or into a single
 * error message. Parse walks the arguments once, with a local helper taking each option's value
 * and moving the index past it, and stops at the first error. Rules that concern two options are
 * checked only after the walk, so the order in which options are given does not matter. Properties
 * have private setters, so only this class can change them; a null in a nullable one means that
 * nothing was set for it.
 */
namespace CityCircuit.Desktop;

/// <summary>The executable's options. <see cref="Parse"/> never throws: a bad command line is reported in <see cref="Error"/>.</summary>
public sealed class CommandLine
{
    /// <summary>The usage text with the game's version and the names <c>--scene</c> takes.</summary>
    public static string UsageFor(string version, IEnumerable<string> scenes) =>
        $"City Circuit {version}\n{Usage}\n  scenes: {string.Join(", ", scenes)}";

    /// <summary>
    /// Written by hand, apart from the switch in Parse: an option added, renamed or given another
    /// range there has to be changed here as well.
    /// </summary>
    public const string Usage = """
        usage: CityCircuit [options]
          --scene NAME        start in scene NAME (default: the start screen)
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame to FILE, then quit
          --size WxH          window size in pixels (default 1280x720)
          --headless          run without a window, GPU or audio device
          --data-dir DIR      keep saves, preferences and the log in DIR
          --bench NAME        run a benchmark and print its figures (loop, wheel, shell, ui, drive, garage, fuzz; render opens a window)
          --seed N            seed of the game's random source
          --quality Q         drawing quality for this run: low, medium, high, or auto (measure the machine again)
          --render-scale S    draw the 3D scene at S (0.5 to 1.0) of the window; the interface stays sharp
          --dynamic-resolution on|off  let the render scale follow the frame time (default on)
          --record FILE       record the run (input, drive commands, seed) to FILE (a bare name goes to the data directory)
          --replay FILE       play a recording back (headless with --headless, else in a window) and print its state_hash
          --play-through [short]  play the game through its own screens headless and print the figures
          --loop DURATION     with --play-through: play on for DURATION of game time (e.g. 30m, 90s) and print the soak figures
          --help              show this text
        """;

    public string? Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>
    /// Also set by --bench, not only by --headless.
    /// </summary>
    public bool Headless { get; private set; }
    public string? DataDir { get; private set; }
    public string? Bench { get; private set; }
    public int? Seed { get; private set; }
    /// <summary>
    /// A size given on the command line is 320 to 8192 wide and 240 to 8192 high; both values
    /// change together or not at all.
    /// </summary>
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    /// <summary>The preset asked for; null with <see cref="QualityAuto"/> false means the stored one.</summary>
    public CityCircuit.Platform.Rendering.QualityPreset? Quality { get; private set; }
    public bool QualityAuto { get; private set; }
    public float? RenderScale { get; private set; }
    /// <summary>
    /// Null when neither on nor off was given, which is different from false.
    /// </summary>
    public bool? DynamicResolution { get; private set; }
    public string? Record { get; private set; }
    public string? Replay { get; private set; }
    /// <summary>"full" or "short" when the headless player plays the game through.</summary>
    public string? PlayThrough { get; private set; }
    /// <summary>Game seconds the soak plays on for, with <see cref="PlayThrough"/>.</summary>
    public float? LoopSeconds { get; private set; }
    public bool Help { get; private set; }
    /// <summary>
    /// Holds the first problem only. The other properties keep what was read before it, so check
    /// this one before using them.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>"90s", "30m", "1h" or plain seconds; null for anything else or a duration that is not positive.</summary>
    static float? ParseDuration(string text)
    {
        // Seconds per unit; a trailing s or no letter leaves 1, so 30m becomes 30 × 60 = 1800.
        float unit = text.EndsWith('h') ? 3600f : text.EndsWith('m') ? 60f : 1f;
        // Only one letter is cut off. A bare "h" leaves an empty number, which fails to parse and
        // gives null.
        string number = text.EndsWith('h') || text.EndsWith('m') || text.EndsWith('s') ? text[..^1] : text;
        // The invariant culture makes "1.5h" mean 5400 seconds on every machine. More than 24
        // hours also gives null: 25h is 90000 seconds, above the limit of 86400.
        return float.TryParse(number, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v)
            && float.IsFinite(v) && v > 0f && v * unit <= 24 * 3600f ? v * unit : null;
    }

    /// <summary>
    /// An empty list gives the defaults and no error. When an option is repeated, the later value
    /// overwrites the earlier one.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Count && result.Error == null; i++)
        {
            string arg = args[i];
            // Takes the next argument as the value of the current option and advances the loop's
            // own index, so the walk does not read it again as an option. On failure it sets
            // Error, which ends the loop, and returns null.
            string? Value()
            {
                // Only a double dash marks an option: "--scene --headless" is a missing value,
                // while "--seed -5" passes -5 on. Blank values count as missing.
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
                // Headless is set here without the user asking for it, which is why the screenshot
                // check at the end exempts benchmarks.
                case "--bench": result.Bench = Value(); result.Headless = true; break;
                case "--headless": result.Headless = true; break;
                case "--record": result.Record = Value(); break;
                case "--replay": result.Replay = Value(); break;
                case "--play-through":
                    result.PlayThrough = "full";
                    // The length is optional, so the next argument is consumed only when it is
                    // exactly "short" or "full"; in "--play-through --headless" it stays for the
                    // next round.
                    if (i + 1 < args.Count && args[i + 1] is "short" or "full") result.PlayThrough = args[++i];
                    break;
                case "--loop":
                    // A null value skips the block, so the "needs a value" message already set is
                    // not overwritten. The other options with checked values work the same way.
                    if (Value() is { } loop)
                    {
                        if (ParseDuration(loop) is { } seconds) result.LoopSeconds = seconds;
                        else result.Error = $"--loop needs a duration such as 30m, 90s or 1h, not '{loop}'";
                    }
                    break;
                case "--help" or "-h": result.Help = true; break;
                case "--frames":
                    if (Value() is { } frames)
                    {
                        // Zero is refused along with negative numbers and text.
                        if (int.TryParse(frames, out int n) && n > 0) result.Frames = n;
                        else result.Error = $"--frames needs a positive whole number, not '{frames}'";
                    }
                    break;
                case "--size":
                    if (Value() is { } size)
                    {
                        var parts = size.Split('x', 'X');
                        // Exactly two parts are required, so "1280x720" passes while "1280" and
                        // "1280x720x2" do not.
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
                        // Any int is accepted, zero and negatives included.
                        if (int.TryParse(seed, out int s)) result.Seed = s;
                        else result.Error = $"--seed needs a whole number, not '{seed}'";
                    }
                    break;
                case "--quality":
                    if (Value() is { } quality)
                    {
                        // "auto" is tested first because it is not a preset: it sets its own flag
                        // and leaves Quality alone.
                        if (quality.Equals("auto", StringComparison.OrdinalIgnoreCase)) result.QualityAuto = true;
                        else if (CityCircuit.Platform.Rendering.GraphicsQuality.Parse(quality) is { } preset) result.Quality = preset;
                        else result.Error = $"--quality needs low, medium, high or auto, not '{quality}'";
                    }
                    break;
                case "--render-scale":
                    if (Value() is { } scale)
                    {
                        // Both bounds are inclusive, and NaN fails the comparisons, so it is
                        // rejected too.
                        if (float.TryParse(scale, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f)
                            && f >= CityCircuit.Platform.Rendering.GraphicsQuality.MinScale && f <= CityCircuit.Platform.Rendering.GraphicsQuality.MaxScale)
                            result.RenderScale = f;
                        else result.Error = $"--render-scale needs a number from 0.5 to 1.0, not '{scale}'";
                    }
                    break;
                case "--dynamic-resolution":
                    if (Value() is { } onOff)
                    {
                        // Matched exactly, so "ON" is an error.
                        if (onOff is "on" or "off") result.DynamicResolution = onOff == "on";
                        else result.Error = $"--dynamic-resolution needs on or off, not '{onOff}'";
                    }
                    break;
                // Bare words end here as well, since there are no positional arguments.
                default: result.Error = $"unknown option '{arg}'"; break;
            }
        }
        // Each check from here on requires Error to be null, so an earlier message is never
        // replaced by a later one.
        if (result.Error == null && result.Record != null && result.Replay != null)
            result.Error = "--record and --replay cannot go together";
        // Since --bench sets Headless, it satisfies this check too.
        if (result.Error == null && result.PlayThrough != null && !result.Headless)
            result.Error = "--play-through runs headless; add --headless";
        if (result.Error == null && result.LoopSeconds != null && result.PlayThrough == null)
            result.Error = "--loop goes with --play-through";
        // Reached with Headless set by the user, as a run with --bench is let through.
        if (result.Error == null && result.Headless && result.Screenshot != null && result.Bench == null)
            result.Error = "--screenshot needs a window; drop --headless (use xvfb-run where there is no display)";
        return result;
    }
}
