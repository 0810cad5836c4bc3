using System.Reflection;
using CityCircuit.Platform.Core;
using Xunit.Sdk;

[assembly: CityCircuit.Tests.FailOnLoggedErrors]

namespace CityCircuit.Tests;

/// <summary>
/// The game logs and swallows a failing callback so a player's session goes on; a test must not. Every test
/// fails when an error is logged while it runs, unless it announced that error with <see cref="LogExpect.Errors"/>.
/// The log is process-wide, so an error is charged to every test running at that moment: tests that provoke
/// errors on purpose belong in the "static state" collection, where nothing runs beside them.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.Begin(methodUnderTest);

    public override void After(MethodInfo methodUnderTest) => LoggedErrors.End(methodUnderTest);
}

/// <summary>Errors logged while tests run, kept per running test.</summary>
public static class LoggedErrors
{
    static readonly object Gate = new();
    static readonly Dictionary<MethodInfo, List<string>> Running = new();
    static readonly List<LogExpect> Expected = new();
    // Errors logged while no test runs: a test class's constructor runs before its test begins, its Dispose after it ends.
    static readonly List<string> BetweenTests = new();

    static LoggedErrors()
    {
        Log.ToConsole = false;
        Log.AddSink(OnLine);
    }

    internal static void Begin(MethodInfo test)
    {
        lock (Gate)
        {
            var errors = new List<string>();
            foreach (var line in BetweenTests) errors.Add("(logged between tests, while this one's class was built or the one before was put away) " + line);
            BetweenTests.Clear();
            Running[test] = errors;
        }
    }

    internal static void End(MethodInfo test)
    {
        List<string> errors;
        lock (Gate)
        {
            errors = Running[test];
            Running.Remove(test);
        }
        if (errors.Count > 0)
            throw new XunitException($"{errors.Count} error(s) logged during the test:\n" + string.Join("\n", errors));
    }

    internal static void Expect(LogExpect e) { lock (Gate) Expected.Add(e); }

    internal static void Unexpect(LogExpect e) { lock (Gate) Expected.Remove(e); }

    static void OnLine(LogLevel level, string message)
    {
        if (level != LogLevel.Error) return;
        lock (Gate)
        {
            for (int i = 0; i < Expected.Count; i++)
                if (Expected[i].Matches(message)) return;
            if (Running.Count == 0) BetweenTests.Add(message);
            foreach (var errors in Running.Values) errors.Add(message);
        }
    }
}

/// <summary>
/// A test that provokes an error on purpose says so: <c>using var expect = LogExpect.Errors("part of the line");</c>.
/// Matching errors no longer fail the test, and the test fails if none was logged before the scope ends.
/// </summary>
public sealed class LogExpect : IDisposable
{
    readonly string part;
    int seen;

    LogExpect(string part) => this.part = part;

    public static LogExpect Errors(string part)
    {
        var e = new LogExpect(part);
        LoggedErrors.Expect(e);
        return e;
    }

    internal bool Matches(string message)
    {
        if (!message.Contains(part, StringComparison.Ordinal)) return false;
        seen++;
        return true;
    }

    public void Dispose()
    {
        LoggedErrors.Unexpect(this);
        if (seen == 0) throw new XunitException($"expected an error containing \"{part}\", none was logged");
    }
}
