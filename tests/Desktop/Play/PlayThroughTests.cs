/*
 * Runs the game's scripted player headless through GameRuns and judges it by exit code and by the
 * figures read from its output. The recording made by the in-process run is handed to two separate
 * replays, which must print the same state_hash. A second test checks that a used data directory
 * is refused and left as it was, and a third asks CityRoutes for routes directly, without starting
 * the game.
 */
using System.Numerics;
using CityCircuit.Desktop.Host;
using CityCircuit.Desktop.Play;
using CityCircuit.Game.Content;

namespace CityCircuit.Tests.Desktop.Play;

/// <summary>
/// The short play-through (the start screen, the garage, level 1 of the city and a one-lap race, the upgrade)
/// runs clean here, recorded; two other processes replay the recording to the same state hash.
/// </summary>
[Collection("static state")]
public sealed class PlayThroughTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID gives each case its own
    /// directory to fill and delete.
    /// </summary>
    readonly string directory = Path.Combine(Path.GetTempPath(), "cc-play-" + Guid.NewGuid().ToString("N"));

    public PlayThroughTests() => Directory.CreateDirectory(directory);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void The_short_play_through_plays_clean_and_its_recording_replays_to_the_same_state_in_two_processes()
    {
        string data = Path.Combine(directory, "data"), recording = Path.Combine(directory, "short.ccr");
        var (code, output) = GameRuns.InProcess("--headless", "--play-through", "short", "--seed", "3", "--data-dir", data, "--record", recording);
        // The exit code comes first, with the whole output as its message: a failed run may print
        // no figures, and a missing key would hide the cause.
        Assert.True(code == 0, $"the play-through exited {code}:\n{output}");
        var figures = GameRuns.Figures(output);
        Assert.Equal("1", figures["levels_completed"]);
        Assert.Equal("10", figures["coins_collected"]);
        Assert.Equal("1", figures["races_finished"]);
        Assert.Equal("0", figures["errors_logged"]);
        Assert.InRange(int.Parse(figures["finish_positions"]), 1, 3);
        string hash = figures["state_hash"];

        // Both replays are held to the hash of the recording run, not to each other, so two
        // replays that drift in the same way still fail.
        for (int run = 0; run < 2; run++)
        {
            var (replayCode, replayOutput) = GameRuns.InOwnProcess("--headless", "--replay", recording);
            Assert.True(replayCode == 0, $"replay {run} exited {replayCode}:\n{replayOutput}");
            Assert.Equal(hash, GameRuns.Figures(replayOutput)["state_hash"]);
        }
    }

    [Fact]
    public void The_player_refuses_a_data_directory_that_already_holds_a_game()
    {
        string data = Path.Combine(directory, "used");
        Directory.CreateDirectory(data);
        // Three marker bytes stand for the game already there; reading them back at the end shows
        // the refused run did not overwrite them.
        File.WriteAllBytes(Path.Combine(data, "gamesave.save"), [1, 2, 3]);
        var (code, output) = GameRuns.InProcess("--headless", "--play-through", "short", "--data-dir", data);
        Assert.Equal(Startup.ExitPlayThroughFailed, code);
        Assert.Contains("already holds a game", output);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(data, "gamesave.save")));
    }

    [Theory]
    [InlineData(1, 43, 53, 30, 22, true)]   // level 1: from the start marker to a coin spot downtown
    [InlineData(1, 43, 53, 70, 22, false)]  // the east side is still closed at level 1
    [InlineData(2, 43, 53, 70, 22, true)]   // and open at level 2
    [InlineData(1, 43, 53, 44, 54, false)]  // a building block is no goal
    public void City_routes_keep_to_the_open_streets(int level, int c0, int r0, int c1, int r1, bool found)
    {
        var map = CityMaps.City;
        var routes = new CityRoutes(map);
        var route = routes.Route(map.CellCentre(c0, r0), map.CellCentre(c1, r1), level);
        Assert.Equal(found, route != null);
        // A null route is the answer for a closed or built-up goal, so there are no points left to
        // check.
        if (route == null) return;
        Assert.Equal(map.CellCentre(c0, r0), route[0]);
        for (int i = 0; i < route.Count; i++)
        {
            var (c, r) = map.CellAt(route[i]);
            Assert.True(routes.Open(c, r, level), $"point {i} of the route lies on cell [{c}, {r}], which is no open street");
            // Neighbouring points lie one cell apart, which rules out repeated points, skipped
            // cells and diagonal steps (about 1.41 cells); the 0.01 only absorbs float rounding.
            if (i > 0) Assert.InRange(Vector3.Distance(route[i - 1], route[i]), map.cellSize - 0.01f, map.cellSize + 0.01f);
        }
    }
}
