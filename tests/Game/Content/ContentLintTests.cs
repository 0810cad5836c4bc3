/*
 * Checks the content lint from both sides: the shipped data files must give no problems, and
 * damaged copies of the car file must give the right ones. The damaging tests parse the file anew,
 * change the tree, and lint its text under the real file name. They look for the JSON path of the
 * fault in the messages, so the lint must say where a fault is, not just that there is one. Extra
 * problems are allowed, except for a file name without a check, which must give exactly one.
 */
using System.Text.Json.Nodes;
using CityCircuit.Game.Content;

namespace CityCircuit.Tests.Content;

public sealed class ContentLintTests
{
    [Fact]
    public void Every_data_file_is_clean()
    {
        var problems = ContentLint.LintAll();
        Assert.True(problems.Count == 0, "content problems:\n" + string.Join("\n", problems));
        // Without this the test would also pass if no data files were found at all.
        Assert.Contains(CarDefinitions.FileName, ContentData.FileNames());
    }

    /// <summary>
    /// A version to append to the car file. A JSON node can have only one parent, so it is cloned
    /// before it is added.
    /// </summary>
    static readonly JsonObject Version = new()
    {
        ["name"] = "Base", ["bodyStyle"] = "hatchback", ["topSpeed"] = 150, ["power"] = 3000, ["brake"] = 8000, ["handling"] = 2,
        ["hp"] = 90, ["torque"] = 13, ["weight"] = 1100, ["cost"] = 1, ["turbo"] = false, ["racing"] = false,
        ["parts"] = new JsonArray(), ["steeringWheel"] = "classic",
    };

    // Each fixture breaks the real cars.json in one way; the lint must name the place.
    [Theory]
    [InlineData("unknown member", "stock", "colour", "\"red\"", "colour")]
    [InlineData("missing member", "stock", "mass", null, "mass")]
    [InlineData("null member", "stock", "gearSpeeds", "null", "gearSpeeds")]
    [InlineData("out of range", "stock", "mass", "-5", "stock.mass")]
    [InlineData("not a vector", "stock", "inertia", "[1, 2]", "stock.inertia")]
    [InlineData("colour above 1", "stock.look", "paint", "[1.5, 0, 0]", "stock.look.paint[0]")]
    [InlineData("gears do not rise", "stock", "gearSpeeds", "[60, 85, 85, 145, 150]", "stock.gearSpeeds[2]")]
    [InlineData("six gears", "stock", "gearSpeeds", "[20, 40, 60, 80, 100, 150]", "stock.gearSpeeds")]
    [InlineData("gearbox hunts", "stock", "shiftDownRpmPercent", "95", "stock.shiftDownRpmPercent")]
    [InlineData("flat friction", "stock.sidewaysFriction", "asymptoteValue", "0", "stock.sidewaysFriction.asymptoteValue")]
    [InlineData("nameless version", "versions", "0", "{\"name\": \"\"}", "versions[0].name")]
    [InlineData("unknown body style", "versions", "0", "{\"bodyStyle\": \"hatch\"}", "versions[0].bodyStyle")]
    [InlineData("unknown part", "versions", "2", "{\"parts\": [\"wing\", \"jetEngine\"]}", "versions[2].parts[1]")]
    [InlineData("unknown steering wheel", "versions", "0", "{\"steeringWheel\": \"yoke\"}", "versions[0].steeringWheel")]
    [InlineData("top speed out of range", "versions", "3", "{\"topSpeed\": 1000}", "versions[3].topSpeed")]
    [InlineData("cheapest beyond a new game", "versions", "0", "{\"cost\": 3600}", "versions[0].cost")]
    [InlineData("two versions at one price", "versions", "4", "{\"cost\": 13000}", "versions[4].cost")]
    [InlineData("a dearer version listed first", "versions", "5", "{\"cost\": 100}", "versions[5].cost")]
    public void Each_check_fires(string what, string parent, string member, string? value, string expected)
    {
        var root = JsonNode.Parse(ContentData.Read(CarDefinitions.FileName))!.AsObject();
        JsonNode node = root;
        // Walks the dotted path one member at a time: "stock.look" goes to root, then stock, then
        // look. The steps must exist in the real file.
        foreach (var part in parent.Split('.')) node = node[part]!;
        // For a list, the member is an index and the value an object whose members are laid over
        // that version, leaving the rest as it was. For an object, a C# null removes the member
        // while the text "null" keeps it with a JSON null, so missing and null are separate cases.
        if (node is JsonArray array)
        {
            var version = array[int.Parse(member)]!.AsObject();
            // Cloned because the value still belongs to the object it was parsed from.
            foreach (var (k, v) in JsonNode.Parse(value!)!.AsObject()) version[k] = v?.DeepClone();
        }
        else if (value == null) node.AsObject().Remove(member);
        else node[member] = JsonNode.Parse(value);

        var problems = new List<string>();
        ContentLint.Lint(CarDefinitions.FileName, root.ToJsonString(), problems);
        Assert.True(problems.Exists(p => p.Contains(expected)), $"{what}: no problem names '{expected}' in:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Duplicate_version_names_and_all_problems_of_a_file_are_listed_together()
    {
        var root = JsonNode.Parse(ContentData.Read(CarDefinitions.FileName))!.AsObject();
        var versions = root["versions"]!.AsArray();
        // The index the first added copy will get. With six versions the copies land at 6 and 7,
        // and the duplicate is reported at 7, the later one.
        int next = versions.Count;
        versions.Add(Version.DeepClone());
        versions.Add(Version.DeepClone());
        // A second fault in another place, to show that the lint goes on after finding one.
        root["stock"]!["mass"] = 0;
        var problems = new List<string>();
        ContentLint.Lint(CarDefinitions.FileName, root.ToJsonString(), problems);
        Assert.Contains(problems, p => p.Contains($"versions[{next + 1}].name") && p.Contains("earlier"));
        Assert.Contains(problems, p => p.Contains("stock.mass"));
    }

    [Fact]
    public void A_data_file_without_a_check_is_a_problem()
    {
        var problems = new List<string>();
        ContentLint.Lint("harbour.json", "{}", problems);
        // Exactly one problem, and it must name the file, so a new data file cannot slip by
        // without a check.
        Assert.Contains("harbour.json", Assert.Single(problems));
    }
}
