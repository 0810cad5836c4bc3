using System.Text.RegularExpressions;

namespace CityCircuit.Tests.Architecture;

/// <summary>
/// The folders of src/Game stack up: each uses only the folders below it (see the README's
/// "Architecture"). The check reads the sources: the <c>using CityCircuit.Game.X</c> lines, fully
/// qualified names, and the session class <c>Game</c>, which sits in the root namespace.
/// </summary>
public sealed partial class FolderRuleTests
{
    /// <summary>Each folder's level; a folder may use only folders of a lower level.</summary>
    static readonly Dictionary<string, int> Levels = new()
    {
        ["ui"] = 0,
        ["shell"] = 1,
        ["vehicle"] = 2,
        ["view"] = 3, ["drivers"] = 3,
        ["session"] = 4, ["garage"] = 4, ["rewards"] = 4,
        ["content"] = 5,
        ["scenes"] = 6,
    };

    /// <summary>
    /// Crossings still in the code, each with why. Remove an entry with the crossing; the test fails on
    /// an entry that no longer crosses, so the list only shrinks.
    /// </summary>
    static readonly Dictionary<(string File, string Uses), string> Allowed = new()
    {
        // The text table's language is the Settings object.
        [("ui/Translate.cs", "shell")] = "Translate.settingsClass is a Settings; the website text reads the build settings",
    };

    [Fact]
    public void Every_folder_uses_only_the_folders_below_it()
    {
        string root = GameSourceRoot();
        var crossings = new List<string>();
        var seen = new HashSet<(string, string)>();
        foreach (string path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string file = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (file.StartsWith("bin/") || file.StartsWith("obj/")) continue;
            string folder = file.Split('/')[0];
            if (!Levels.ContainsKey(folder)) { crossings.Add($"{file}: folder '{folder}' has no level"); continue; }
            foreach (var (uses, via) in Crossings(folder, File.ReadAllText(path)))
            {
                seen.Add((file, uses));
                if (!Allowed.ContainsKey((file, uses))) crossings.Add($"{file}: {folder} uses {uses} ({via})");
            }
        }
        foreach (var entry in Allowed.Keys)
            if (!seen.Contains(entry)) crossings.Add($"{entry.File}: no longer uses {entry.Uses}; remove its entry from the allowed list");
        Assert.True(crossings.Count == 0, "folders that cross:\n" + string.Join("\n", crossings));
    }

    [Theory]
    [InlineData("ui", "using CityCircuit.Game.Shell;", "shell")]
    [InlineData("ui", "var s = CityCircuit.Game.Shell.Settings.instance;", "shell")]
    [InlineData("shell", "Game.Pause();", "session")]
    [InlineData("vehicle", "var g = engine.FindFirst<Game>();", "session")]
    [InlineData("shell", "using CityCircuit.Game.Ui;", "")]                  // below: fine
    [InlineData("ui", "// Game.Pause() and CityCircuit.Game.Shell in a comment", "")]
    [InlineData("ui", "Log.Info(\"Game.Pause CityCircuit.Game.Shell\");", "")]
    [InlineData("scenes", "Game.Pause(); using CityCircuit.Game.Content;", "")]
    public void The_check_finds_a_crossing_in_code_but_not_in_words(string folder, string source, string expected)
    {
        var found = Crossings(folder, source).Select(c => c.Uses).Distinct().ToList();
        Assert.Equal(expected.Length == 0 ? [] : [expected], found);
    }

    /// <summary>The folders above or beside <paramref name="folder"/> that <paramref name="source"/> uses.</summary>
    static IEnumerable<(string Uses, string Via)> Crossings(string folder, string source)
    {
        string code = Comment().Replace(Literal().Replace(source, "\"\""), "");
        int level = Levels[folder];
        foreach (Match m in Namespace().Matches(code))
        {
            string uses = m.Groups[1].Value.ToLowerInvariant();
            if (uses == folder) continue;
            if (!Levels.TryGetValue(uses, out int other)) yield return (uses, m.Value + " (folder has no level)");
            else if (other >= level) yield return (uses, m.Value);
        }
        if (folder != "session" && Levels["session"] >= level)
            foreach (Match m in SessionGame().Matches(code)) yield return ("session", m.Value.Trim());
    }

    static string GameSourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CityCircuit.slnx"))) return Path.Combine(dir.FullName, "src", "Game");
        throw new DirectoryNotFoundException("no CityCircuit.slnx above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"""(?:[^""\\\n]|\\.)*""")]
    private static partial Regex Literal();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex Comment();

    [GeneratedRegex(@"\bCityCircuit\.Game\.([A-Z]\w*)")]
    private static partial Regex Namespace();

    /// <summary>The class Game used by name: Game.member, &lt;Game&gt;, or CityCircuit.Game.Game.</summary>
    [GeneratedRegex(@"(?<![\w.])Game\.[a-z]\w*|(?<![\w.])Game\.(?:Pause|Unpause|ResumeIfPaused|ResetStatics)\b|<Game>|\bCityCircuit\.Game\.Game\b")]
    private static partial Regex SessionGame();
}
