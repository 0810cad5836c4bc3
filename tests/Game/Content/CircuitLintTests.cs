/*
 * Tests the circuit's content file in two ways. The lint cases parse the real JSON, break one
 * thing in it and expect ContentLint to name the fault; the other tests measure the built
 * CircuitDefinitions.Track, its racing line and its overall shape. The broken copies go only to
 * the lint as text, so they do not touch the track that the measuring tests read.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CityCircuit.Game.Content;

namespace CityCircuit.Tests.Content;

public sealed class CircuitLintTests
{
    /// <summary>
    /// The file is parsed again on each call, so a case can alter its tree freely without spoiling
    /// the next one.
    /// </summary>
    static JsonObject Real() => JsonNode.Parse(ContentData.Read(CircuitDefinitions.FileName))!.AsObject();

    /// <summary>
    /// The tree is turned back into text, because the lint takes a file's content; the problems are
    /// gathered in a list, so one break may yield several.
    /// </summary>
    static List<string> Lint(JsonObject root)
    {
        var problems = new List<string>();
        ContentLint.Lint(CircuitDefinitions.FileName, root.ToJsonString(), problems);
        return problems;
    }

    /// <summary>
    /// Replaces the whole position, height included: a point moved this way lies at height 0.
    /// </summary>
    static void Point(JsonObject root, int index, float x, float z) =>
        root["points"]![index]!["at"] = new JsonArray(x, 0, z);

    // Each case breaks the real circuit in one way; the lint must say what is wrong.
    public static TheoryData<string, Action<JsonObject>, string> Breaks => new()
    {
        { "unpadded names sort out of driving order", r => { for (int i = 0; i < 12; i++) r["checkpoints"]![i]!["name"] = "Checkpoint" + i; }, "sorts before 'Checkpoint9'" },
        { "a checkpoint listed out of order", r => r["checkpoints"]![3]!["at"] = 100, "checkpoints[3].at" },
        { "too few checkpoints", r => { var a = r["checkpoints"]!.AsArray(); while (a.Count > 12) a.RemoveAt(a.Count - 1); }, "a lap needs at least 16" },
        { "a duplicate name", r => r["checkpoints"]![5]!["name"] = "checkpoint04", "used by an earlier checkpoint" },
        { "a checkpoint beyond the lap", r => r["checkpoints"]![17]!["at"] = 99999, "checkpoints[17].at" },
        { "the loop does not close", r => { var a = r["points"]!.AsArray(); a.RemoveAt(a.Count - 1); a.RemoveAt(a.Count - 1); a.RemoveAt(a.Count - 1); }, "is the loop closed?" },
        { "the line crosses itself", r => Point(r, 3, 200, 600), "crosses itself" },
        { "two stretches crowd each other", r => { Point(r, 8, 30, 700); Point(r, 9, 30, 630); }, "their barriers need" },
        { "two points on one spot", r => Point(r, 2, 0, 252), "closer than 5 m" },
        { "the grid off the tarmac", r => r["grid"]!["stagger"] = 6, "grid.stagger" },
        { "a grid for two", r => r["grid"]!["slots"] = 2, "grid.slots" },
        { "a gravel trap on no side", r => r["gravel"]![0]!["side"] = "inside", "gravel[0].side" },
        { "an unknown brake rule", r => r["driver"]!["brakeCondition"] = "Sometimes", "driver.brakeCondition" },
        { "an unknown member", r => r["road"]!["colour"] = "grey", "colour" },
        { "gravel that slows less than grass", r => r["road"]!["gravel"]!["drag"] = 0.5, "slow a car more" },
        { "grip beyond the tarmac's", r => r["road"]!["grass"]!["grip"] = 1.5, "road.grass.grip" },
        { "a banked stretch dipping into the ground", r => { r["points"]![24]!["at"] = new JsonArray(440, 0, -30); r["points"]![24]!["bank"] = 6; }, "into the ground" },
        { "banking out of range", r => r["points"]![3]!["bank"] = 30, "points[3].bank" },
    };

    /// <summary>
    /// The expected text is a fragment of one problem, and others may stand beside it, since one
    /// break can upset several checks. In the unpadded case the names run from Checkpoint0 to
    /// Checkpoint11, and Checkpoint10 sorts before Checkpoint9 because '1' comes before '9', though
    /// it is driven later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Breaks))]
    public void Each_check_fires(string what, Action<JsonObject> breakIt, string expected)
    {
        var root = Real();
        breakIt(root);
        var problems = Lint(root);
        Assert.True(problems.Exists(p => p.Contains(expected)), $"{what}: no problem says '{expected}' in:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_racing_line_stays_on_the_tarmac_and_takes_the_inside_of_the_hairpin()
    {
        var t = CircuitDefinitions.Track;
        float line = 0f;
        for (int i = 0; i < t.Frames.Length; i++)
        {
            var f = t.Frames[i];
            // The offset from the centre may reach half the width less LineMargin on either side;
            // the 1e-3 allows for rounding.
            Assert.InRange(t.Line[i], -(f.Width / 2f - CircuitTrack.LineMargin) - 1e-3f, f.Width / 2f - CircuitTrack.LineMargin + 1e-3f);
            var (left, right) = t.LineRoom(i);
            Assert.True(left >= 0f && right >= 0f, $"no room beside the line at {f.Distance:0} m");
            // The remainder joins the last frame to the first, so the sum covers the closed lap.
            line += Vector3.Distance(t.LinePoint(i), t.LinePoint((i + 1) % t.Frames.Length));
        }
        // A line that merely followed the centre would be about as long as the track; saving at
        // least 20 m shows that it cuts corners.
        Assert.True(line < t.Length - 20f, $"the line is {line:0} m against the centre's {t.Length:0} m: it cuts no corners");
        // The tightest bend: the line sits on its inside.
        int apex = 0;
        // Radius carries a sign for the direction of the bend, so tightness is compared by
        // absolute value.
        for (int i = 0; i < t.Frames.Length; i++) if (MathF.Abs(t.Frames[i].Radius) < MathF.Abs(t.Frames[apex].Radius)) apex = i;
        // Offset and radius have the same sign on the inside of a bend. With a radius of -20, a
        // line at -2 gives 2 and passes, while one at +2 gives -2 and fails; the 0.5 asks for a
        // clear half metre.
        Assert.True(t.Line[apex] * MathF.Sign(t.Frames[apex].Radius) > 0.5f, $"at the tightest bend ({t.Frames[apex].Distance:0} m) the line is {t.Line[apex]:0.0} m off the centre");
    }

    [Fact]
    public void The_real_circuit_measures_up()
    {
        var track = CircuitDefinitions.Track;
        Assert.InRange(track.Length, 2500f, 4000f);
        Assert.True(track.File.checkpoints.Count >= CircuitDefinitions.MinCheckpoints);
        float rise = 0f, low = float.MaxValue, high = float.MinValue, longest = 0f, straight = 0f, tightest = float.MaxValue;
        foreach (var f in track.Frames)
        {
            low = MathF.Min(low, f.Position.Y);
            high = MathF.Max(high, f.Position.Y);
            tightest = MathF.Min(tightest, MathF.Abs(f.Radius));
            // A radius above 1000 m counts as straight. Each such frame adds one Spacing to the
            // current stretch and any tighter frame sets it back to 0, so longest keeps the best
            // unbroken run.
            straight = MathF.Abs(f.Radius) > 1000f ? straight + CircuitTrack.Spacing : 0f;
            longest = MathF.Max(longest, straight);
        }
        // The rise is the gap between the lowest and the highest frame, not the sum of the climbs.
        rise = high - low;
        Assert.True(longest >= 600f, $"longest straight {longest} m");
        Assert.True(tightest < 25f, $"no hairpin: the tightest bend has a radius of {tightest} m");
        Assert.True(rise >= 5f, $"only {rise} m of rise and fall");
    }
}
