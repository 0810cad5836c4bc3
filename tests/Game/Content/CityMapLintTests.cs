/*
 * Checks that the map lint reports broken city data, and that the real map is big and varied
 * enough. A broken case parses its own copy of the map file, edits the JSON tree, and passes it as
 * text to ContentLint.Lint, which adds its findings to a list. The case passes if some finding
 * contains the expected words; further findings from the same break do no harm. The fixtures name
 * real cells and list positions, so a change to the map may mean moving them too.
 */
using System.Text.Json.Nodes;
using CityCircuit.Game.Content;

namespace CityCircuit.Tests.Content;

/// <summary>Each fixture breaks the real city map in one way; the lint must name it.</summary>
public sealed class CityMapLintTests
{
    /// <summary>
    /// Parsed afresh on each call, because the breaks edit the tree in place.
    /// </summary>
    static JsonObject City() => JsonNode.Parse(ContentData.Read(CityMaps.FileName))!.AsObject();

    static List<string> Lint(JsonObject city)
    {
        var problems = new List<string>();
        ContentLint.Lint(CityMaps.FileName, city.ToJsonString(), problems);
        return problems;
    }

    /// <summary>
    /// The grid is a list of strings, indexed by row first and then column. A string cannot be
    /// changed, so the row is copied to characters, edited and stored back.
    /// </summary>
    static void SetCell(JsonObject city, int c, int r, char kind)
    {
        var grid = city["grid"]!.AsArray();
        var row = grid[r]!.GetValue<string>().ToCharArray();
        row[c] = kind;
        grid[r] = new string(row);
    }

    /// <summary>
    /// A row holds the case's name, the edit, and words the lint must use. The edits run later, on
    /// the test's own copy, so cases cannot affect one another. An edit has to go past the limit it
    /// tests: the coin case trims the list to 200 because the lint asks for at least 250.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Breaks() => new()
    {
        { "a street cut off", c => { for (int r = 0; r < 87; r++) SetCell(c, 2, r, '.'); SetCell(c, 0, 0, '#'); }, "does not connect" },
        { "a coin spot on a building block", c => c["coinSpots"]!.AsArray()[0] = new JsonArray(2, 2), "coinSpots[0] [2, 2] is not on a street" },
        { "a coin spot listed twice", c => c["coinSpots"]!.AsArray().Add(c["coinSpots"]![0]!.DeepClone()), "is listed before" },
        { "too few coin spots", c => { var a = c["coinSpots"]!.AsArray(); while (a.Count > 200) a.RemoveAt(a.Count - 1); }, "at least 250" },
        { "a loop leg that is not straight", c => c["trafficLoops"]![0]!["points"]!.AsArray()[1] = new JsonArray(60, 25), "straight leg" },
        { "a loop through the park", c => c["trafficLoops"]![0]!["points"] = new JsonArray(new JsonArray(22, 1), new JsonArray(43, 1), new JsonArray(43, 15), new JsonArray(22, 15)), "run over [42, 15], which is not a street" },
        { "a loop corner off the streets", c => c["trafficLoops"]![0]!["points"]!.AsArray()[0] = new JsonArray(24, 24), "points[0] [24, 24] is not on a street" },
        { "no loop in the start district", c => { var a = c["trafficLoops"]!.AsArray(); while (a.Count > 0) a.RemoveAt(0); }, "none inside the start district" },
        // a district opening at 3 whose only neighbours open at 4 and 6: no way in when it opens
        { "an area sealed off", c => c["areas"]!.AsArray().Add(JsonNode.Parse("{\"id\": \"Z\", \"name\": \"Corner\", \"level\": 3, \"rects\": [[0, 0, 21, 21]]}")), "'Z' has no street that leads in" },
        { "an area without its start", c => c["starts"]!.AsArray().RemoveAt(1), "none in 'B' at its opening level 2" },
        { "a start below its district's level", c => c["starts"]![1]!["level"] = 1, "below the opening level 2" },
        // on the avenue, facing the East Side's barrier three cells ahead
        { "a start facing a barrier", c => { c["starts"]![0]!["cell"] = new JsonArray(61, 43); c["starts"]![0]!["heading"] = 90; }, "faces 3 open street cells" },
        { "a start facing the street's end", c => { c["starts"]![0]!["cell"] = new JsonArray(43, 53); c["starts"]![0]!["heading"] = 270; }, "open street cells before" },
        { "an unknown cell", c => SetCell(c, 5, 5, 'x'), "the legend does not know" },
        { "a short row", c => c["grid"]!.AsArray()[3] = "g#", "the first row has" },
        { "an unknown member", c => c["weather"] = "rain", "weather" },
        { "a bridge without a street at its end", c => SetCell(c, 57, 85, 'w'), "bridge at [37, 85]" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_check_fires(string what, Action<JsonObject> breakIt, string expected)
    {
        var city = City();
        breakIt(city);
        var problems = Lint(city);
        // The match is case-sensitive and on part of a message, so rewording a lint message can
        // break a case here. The failure text lists what the lint did say.
        Assert.True(problems.Exists(p => p.Contains(expected)), $"{what}: no problem says '{expected}' in:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_city_is_as_large_and_varied_as_the_game_needs()
    {
        var map = CityMaps.City;
        // The width is columns times cell size, both limits included.
        Assert.InRange(map.Columns * map.cellSize, 1000f, 1500f);
        Assert.True(map.areas.Count >= 6);
        // One row with the cell kind is enough; these four lines ask that it occurs, not how
        // often.
        Assert.Contains(map.grid, row => row.Contains(CityMap.Bridge));
        Assert.Contains(map.grid, row => row.Contains(CityMap.Park));
        Assert.Contains(map.grid, row => row.Contains(CityMap.Plaza));
        Assert.Contains(map.grid, row => row.Contains(CityMap.Water));
        Assert.Equal(20, map.trafficCars);
    }
}
