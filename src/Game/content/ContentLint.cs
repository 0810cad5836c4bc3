namespace CityCircuit.Game.Content;

/// <summary>
/// Checks every data file the game is built with and lists every problem at once. Each file has one
/// entry in <see cref="Checks"/>: a new data file adds its reader and checks there (a file without an
/// entry is itself a problem, so none goes unchecked).
/// </summary>
public static class ContentLint
{
    /// <summary>File name → the check that reads the file's text and adds its problems.</summary>
    public static readonly IReadOnlyDictionary<string, Action<string, List<string>>> Checks =
        new Dictionary<string, Action<string, List<string>>>
        {
            [CarDefinitions.FileName] = CarDefinitions.Lint,
            [CircuitDefinitions.FileName] = CircuitDefinitions.Lint,
            [CityMaps.FileName] = CityMaps.Lint,
        };

    /// <summary>The problems of every data file built into the game; empty when all is well.</summary>
    public static List<string> LintAll()
    {
        var problems = new List<string>();
        foreach (var name in ContentData.FileNames()) Lint(name, ContentData.Read(name), problems);
        foreach (var name in Checks.Keys)
            if (!ContentData.FileNames().Contains(name)) problems.Add($"{name}: has a check but is not built into the game");
        return problems;
    }

    public static void Lint(string fileName, string json, List<string> problems)
    {
        if (Checks.TryGetValue(fileName, out var check)) check(json, problems);
        else problems.Add($"{fileName}: no check knows this file; add one to {nameof(ContentLint)}.{nameof(Checks)}");
    }
}

/// <summary>Where in a file a check looks ("cars.json: stock.wheels"), and the range checks every file uses.</summary>
public readonly struct LintScope(string path, List<string> problems)
{
    public LintScope In(string member) => new(path.Contains(": ") ? path + "." + member : path + ": " + member, problems);

    public void Problem(string member, string what) => problems.Add($"{In(member).Path} {what}");

    string Path => path;

    public void Range(string member, float value, float min, float max)
    {
        if (!(value >= min && value <= max)) Problem(member, $"is {value}; it must be in {min}..{max}");
    }

    public void Positive(string member, float value)
    {
        if (!(value > 0f) || !float.IsFinite(value)) Problem(member, $"is {value}; it must be positive");
    }

    /// <summary>A 3-vector (or colour) with every component in range.</summary>
    public void Vector(string member, IReadOnlyList<float> value, float min, float max)
    {
        if (value.Count != 3)
        {
            Problem(member, $"has {value.Count} numbers; it needs 3");
            return;
        }
        for (int i = 0; i < 3; i++) Range($"{member}[{i}]", value[i], min, max);
    }
}
