/*
 * Runs the game with given arguments and hands back its exit code and combined output, which
 * Figures then turns into named values.
 */
using System.Diagnostics;
using CityCircuit.Desktop.Host;

namespace CityCircuit.Tests.Desktop.Play;

/// <summary>The game's command line run here (output caught) or in a process of its own (the executable built beside the tests).</summary>
static class GameRuns
{
    public static (int Code, string Output) InProcess(params string[] args)
    {
        // Console.Out and Console.Error belong to the whole process, so they are put back in the
        // finally block even if the run throws; anything else printing meanwhile lands in this
        // output too.
        var (oldOut, oldError) = (Console.Out, Console.Error);
        var output = new StringWriter();
        Console.SetOut(output);
        Console.SetError(output);
        try { return (Startup.Run(args), output.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldError); }
    }

    public static (int Code, string Output) InOwnProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CityCircuit.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Errors are read in the background while standard output is read to its end; otherwise
        // the game could block on a full error pipe and neither side would go on.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(240_000)) { process.Kill(); throw new TimeoutException("the game did not end within four minutes"); }
        return (process.ExitCode, output + error.Result);
    }

    /// <summary>The "name: value" lines of a run's output.</summary>
    public static Dictionary<string, string> Figures(string output)
    {
        var figures = new Dictionary<string, string>();
        foreach (string line in output.Split('\n'))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            // Only names of lowercase ASCII letters and underscores count: "draw_calls: 12" is
            // kept, "Error: 12" is not. A repeated name keeps its last value, and Trim also
            // removes a trailing carriage return.
            if (colon > 0 && line[..colon].All(ch => char.IsAsciiLetterLower(ch) || ch == '_')) figures[line[..colon]] = line[(colon + 2)..].Trim();
        }
        return figures;
    }
}
