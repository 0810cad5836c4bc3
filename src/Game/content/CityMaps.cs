/*
 * Turns the embedded city JSON into a CityMap that the game can index without further tests, or
 * refuses it. Both ways in, the cached City property and Lint, parse through ContentData and then
 * run Check; City throws on problems, while Lint only adds them to the caller's list. Check tests
 * the grid first, because the later checks address cells by column and row, and then goes through
 * areas, connectivity, bridges, coin spots, starts, speed zones and traffic loops. Problems are
 * collected in one shared list rather than stopping at the first, so a single run shows as many as
 * possible.
 */
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Content;

/// <summary>Reads and checks the city map (content/data/city.json).</summary>
public static class CityMaps
{
    public const string FileName = "city.json";
    public const int MinCoinSpots = 250;
    public const int MinStartCoinSpots = 30;

    /// <summary>
    /// Stays null until a load succeeds: Load throws before the assignment, so a refused map is
    /// read and checked again on the next access to City.
    /// </summary>
    static CityMap? loaded;

    internal static void ResetStatics() => loaded = null;

    /// <summary>The city map, read and checked once; a broken file is logged line by line and refused.</summary>
    public static CityMap City => loaded ??= Load();

    static CityMap Load()
    {
        var problems = new List<string>();
        var map = ContentData.Parse<CityMap>(FileName, ContentData.Read(FileName), problems);
        if (map != null) Check(map, problems);
        // Parse adds a problem whenever it returns null, so an empty list also proves that map is
        // not null.
        if (problems.Count == 0) return map!;
        foreach (var p in problems) Log.Error(p);
        throw new InvalidDataException($"{FileName} has {problems.Count} problem(s); see the log");
    }

    /// <summary>
    /// Takes the text from its caller and leaves the cached map alone, which lets ContentLint check
    /// any JSON without logging or throwing.
    /// </summary>
    public static void Lint(string json, List<string> problems)
    {
        var map = ContentData.Parse<CityMap>(FileName, json, problems);
        if (map != null) Check(map, problems);
    }

    public static void Check(CityMap map, List<string> problems)
    {
        var lint = new LintScope(FileName, problems);
        // Both limits are allowed values, and NaN fails because Range asks for a value inside the
        // limits instead of rejecting one outside.
        lint.Range("cellSize", map.cellSize, 6f, 40f);
        lint.Range("bridgeHeight", map.bridgeHeight, 0f, 10f);
        lint.Range("crossingSpeed", map.crossingSpeed, 5f, 300f);
        lint.Range("trafficCars", map.trafficCars, 0f, 100f);
        // Stops here on a bad grid, since a short row would break the column and row lookups
        // below; the range problems above are still reported.
        if (!CheckGrid(map, lint)) return;
        CheckAreas(map, lint);
        CheckConnected(map, lint);
        CheckBridges(map, lint);
        CheckCoinSpots(map, lint);
        CheckStarts(map, lint);
        for (int i = 0; i < map.speedZones.Count; i++)
        {
            var zone = map.speedZones[i];
            // The nested scope only lengthens the path and writes to the same list, so a bad cell
            // in the third zone reads "city.json: speedZones[2].cell ...".
            var at = lint.In($"speedZones[{i}]");
            Cell(map, at, "cell", zone.cell);
            at.Range("speed", zone.speed, 5f, 300f);
        }
        CheckLoops(map, lint);
    }

    static bool CheckGrid(CityMap map, LintScope lint)
    {
        if (map.Rows == 0)
        {
            lint.Problem("grid", "is empty");
            return false;
        }
        bool ok = true;
        for (int r = 0; r < map.Rows; r++)
        {
            string row = map.grid[r];
            if (row.Length != map.Columns)
            {
                lint.Problem($"grid[{r}]", $"has {row.Length} cells; the first row has {map.Columns}");
                ok = false;
            }
            // Runs to this row's own length, not the grid's width, so a short row is not overrun
            // and the surplus cells of a long one are checked too.
            for (int c = 0; c < row.Length; c++)
                if ("#bz.pwg".IndexOf(row[c]) < 0)
                {
                    lint.Problem($"grid[{r}]", $"has '{row[c]}' at column {c}, which the legend does not know");
                    ok = false;
                }
        }
        return ok;
    }

    static void CheckAreas(CityMap map, LintScope lint)
    {
        if (map.areas.Count == 0)
        {
            lint.Problem("areas", "is empty; the start district is needed");
            return;
        }
        if (map.areas[0].level > 1) lint.In("areas[0]").Problem("level", $"is {map.areas[0].level}; the start district opens at level 1 or below");
        var ids = new HashSet<string>();
        // Counts street cells by the area that AreaOf gives them, not by rectangle, so an area
        // whose rectangles cover only buildings, or cells credited to another area, ends at 0.
        var roads = new int[map.areas.Count];
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
                if (map.DrivableAt(c, r)) roads[map.AreaOf(c, r)]++;
        for (int i = 0; i < map.areas.Count; i++)
        {
            var area = map.areas[i];
            var at = lint.In($"areas[{i}]");
            if (string.IsNullOrWhiteSpace(area.id)) at.Problem("id", "is empty");
            else if (!ids.Add(area.id)) at.Problem("id", $"'{area.id}' is used by an earlier area");
            if (i > 0 && area.level <= map.areas[0].level) at.Problem("level", $"is {area.level}; only the start district is open from the first level");
            for (int k = 0; k < area.rects.Count; k++)
            {
                var rect = area.rects[k];
                // The count is tested first because the indexing after it needs four numbers; the
                // corners are inclusive, so [3, 5, 3, 5] is a valid single cell.
                if (rect.Count != 4 || rect[0] > rect[2] || rect[1] > rect[3] || !map.Inside(rect[0], rect[1]) || !map.Inside(rect[2], rect[3]))
                    at.Problem($"rects[{k}]", "must be [c0, r0, c1, r1] inside the grid with c0 <= c1 and r0 <= r1");
            }
            // The entry search runs only for areas that have a street, which gives a streetless
            // area one problem instead of two.
            if (roads[i] == 0) at.Problem("rects", "hold no street of this area");
            else if (i > 0 && !HasEntry(map, i)) at.Problem("rects", $"'{area.id}' has no street that leads in from an area opened earlier");
        }
    }

    /// <summary>A street of area <paramref name="index"/> next to a street of an area that opens earlier: the barrier there is the entry that opens it.</summary>
    static bool HasEntry(CityMap map, int index)
    {
        int level = map.areas[index].level;
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (!map.DrivableAt(c, r) || map.AreaOf(c, r) != index) continue;
                // The comparison is strict: an area of level 3 that touches only other level 3
                // areas has no entry, while one street beside a level 2 area is enough.
                foreach (var (nc, nr) in Neighbours(c, r))
                    if (map.DrivableAt(nc, nr) && map.areas[map.AreaOf(nc, nr)].level < level) return true;
            }
        return false;
    }

    /// <summary>
    /// The four side neighbours, diagonals left out. At the border some lie outside the grid, so
    /// callers ask DrivableAt before they use the cell as an index.
    /// </summary>
    static (int, int)[] Neighbours(int c, int r) => [(c + 1, r), (c - 1, r), (c, r + 1), (c, r - 1)];

    /// <summary>
    /// Flood fill over the streets: each street cell not yet seen starts a new component, and
    /// everything reachable from it is marked. Area levels play no part. Three separate street
    /// networks give two problems, one for each network after the first.
    /// </summary>
    static void CheckConnected(CityMap map, LintScope lint)
    {
        var seen = new bool[map.Columns, map.Rows];
        int components = 0;
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (!map.DrivableAt(c, r) || seen[c, r]) continue;
                components++;
                if (components > 1) lint.Problem("grid", $"the street at [{c}, {r}] does not connect to the street at the first one");
                var open = new Stack<(int, int)>();
                open.Push((c, r));
                // Cells are marked when pushed, not when popped, so a cell reached from two sides
                // is stacked only once.
                seen[c, r] = true;
                while (open.Count > 0)
                {
                    var (x, y) = open.Pop();
                    foreach (var (nx, ny) in Neighbours(x, y))
                        if (map.DrivableAt(nx, ny) && !seen[nx, ny])
                        {
                            seen[nx, ny] = true;
                            open.Push((nx, ny));
                        }
                }
            }
    }

    static void CheckBridges(CityMap map, LintScope lint)
    {
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.At(c, r) != CityMap.Bridge) continue;
                var (horizontal, start, end) = map.BridgeSpan(c, r);
                // Judges each bridge once, at its first cell. A horizontal bridge over columns 5
                // to 7 of row 3 is handled at [5, 3] and skipped at 6 and 7; its ends are then
                // looked up at [4, 3] and [8, 3].
                if ((horizontal ? c : r) != start) continue;
                bool before = horizontal ? map.At(start - 1, r) == CityMap.Street : map.At(c, start - 1) == CityMap.Street;
                bool after = horizontal ? map.At(end + 1, r) == CityMap.Street : map.At(c, end + 1) == CityMap.Street;
                // Both span ends are inclusive, so a one-cell bridge has end - start = 0 and is
                // reported.
                if (!before || !after || end - start < 1) lint.Problem("grid", $"the bridge at [{c}, {r}] needs two cells or more and a street at both ends");
            }
    }

    static void CheckCoinSpots(CityMap map, LintScope lint)
    {
        var seen = new HashSet<(int, int)>();
        int inStart = 0;
        for (int i = 0; i < map.coinSpots.Count; i++)
        {
            var cell = map.coinSpots[i];
            // An entry that fails here has its problem already and is left out of the duplicate
            // test and the start district's count.
            if (!Cell(map, lint, $"coinSpots[{i}]", cell)) continue;
            if (!seen.Add((cell[0], cell[1]))) lint.Problem($"coinSpots[{i}]", $"[{cell[0]}, {cell[1]}] is listed before");
            if (map.AreaOf(cell[0], cell[1]) == 0) inStart++;
        }
        if (map.coinSpots.Count < MinCoinSpots) lint.Problem("coinSpots", $"has {map.coinSpots.Count}; the city needs at least {MinCoinSpots}");
        if (inStart < MinStartCoinSpots) lint.Problem("coinSpots", $"has {inStart} in the start district; it needs at least {MinStartCoinSpots}");
        // Begins at 1 because the start district, area 0, has its own minimum above.
        for (int a = 1; a < map.areas.Count; a++)
        {
            bool any = false;
            foreach (var cell in map.coinSpots)
                if (cell.Count == 2 && map.AreaOf(cell[0], cell[1]) == a) { any = true; break; }
            if (!any) lint.Problem("coinSpots", $"has none in '{map.areas[a].id}'");
        }
    }

    static void CheckStarts(CityMap map, LintScope lint)
    {
        bool first = false;
        var opened = new bool[map.areas.Count];
        for (int i = 0; i < map.starts.Count; i++)
        {
            var start = map.starts[i];
            var at = lint.In($"starts[{i}]");
            if (start.level <= 1) first = true;
            if (!Cell(map, at, "cell", start.cell)) continue;
            int area = map.AreaOf(start.cell[0], start.cell[1]);
            // A start may have a higher level than its area but not a lower one. In an area that
            // opens at 3, level 2 is a problem, 3 also marks the area as opened, and 5 is accepted
            // without marking it.
            if (start.level < map.areas[area].level)
                at.Problem("level", $"is {start.level}, below the opening level {map.areas[area].level} of '{map.areas[area].id}' it stands in");
            if (start.level == map.areas[area].level) opened[area] = true;
            int open = OpenAhead(map, start);
            if (open < StartRoomCells)
                at.Problem("heading", $"faces {open} open street cells before a barrier or the street's end: a start needs {StartRoomCells} to drive off");
        }
        if (!first) lint.Problem("starts", "has none with level 1 or below");
        for (int a = 0; a < map.areas.Count; a++)
            if (!opened[a]) lint.Problem("starts", $"has none in '{map.areas[a].id}' at its opening level {map.areas[a].level}");
    }

    /// <summary>Open street a start marker must face, in cells: room to drive off before the first turn or barrier.</summary>
    public const int StartRoomCells = 4;

    /// <summary>Street cells straight ahead of a start, up to the first cell off the streets or in an area the start's level has not opened.</summary>
    static int OpenAhead(CityMap map, CityStart start)
    {
        // Rounds the heading to quarter turns and wraps them to 0..3. The mask also wraps negative
        // values: 270 gives 3, -90 gives -1 & 3 = 3, and 450 gives 5 & 3 = 1.
        int quarter = (int)MathF.Round(start.heading / 90f) & 3;
        // Heading 0 points towards lower row numbers and 90 towards higher columns.
        var (dc, dr) = quarter switch { 0 => (0, -1), 1 => (1, 0), 2 => (0, 1), _ => (-1, 0) };
        int c = start.cell[0], r = start.cell[1], n = 0;
        // The bound exceeds the length of any straight line in the grid, so the walk is sure to
        // end.
        while (n < map.Columns + map.Rows)
        {
            c += dc;
            r += dr;
            // DrivableAt comes first so that the area is looked up only for street cells. An area
            // of the start's own level counts as open.
            if (!map.DrivableAt(c, r) || map.areas[map.AreaOf(c, r)].level > start.level) break;
            n++;
        }
        return n;
    }

    static void CheckLoops(CityMap map, LintScope lint)
    {
        bool startOnly = false;
        var names = new HashSet<string>();
        for (int i = 0; i < map.trafficLoops.Count; i++)
        {
            var loop = map.trafficLoops[i];
            var at = lint.In($"trafficLoops[{i}]");
            if (string.IsNullOrWhiteSpace(loop.name)) at.Problem("name", "is empty");
            else if (!names.Add(loop.name)) at.Problem("name", $"'{loop.name}' is used by an earlier loop");
            if (loop.points.Count < 4)
            {
                at.Problem("points", $"has {loop.points.Count}; a closed loop of streets needs at least 4 corners");
                continue;
            }
            bool legs = true;
            for (int k = 0; k < loop.points.Count; k++)
            {
                var a = loop.points[k];
                // The modulo pairs the last corner with the first, which closes the loop.
                var b = loop.points[(k + 1) % loop.points.Count];
                if (!Cell(map, at, $"points[{k}]", a)) { legs = false; continue; }
                // The malformed corner is reported on its own turn as a, which also clears legs,
                // so nothing is added here.
                if (b.Count != 2) continue;
                // Exactly one coordinate may change. [2, 3] to [2, 9] passes; [2, 3] to [4, 9]
                // changes both and a repeated corner changes neither, so both are reported.
                if ((a[0] != b[0]) == (a[1] != b[1]))
                {
                    at.Problem($"points[{k}]", $"to the next corner is not a straight leg along a row or a column (the last corner leads back to the first)");
                    legs = false;
                }
            }
            // The cells between corners are walked only once every leg is known to be straight.
            if (!legs) continue;
            bool inStart = true;
            foreach (var (c, r) in CityMap.LoopCells(loop))
            {
                if (!map.DrivableAt(c, r)) { at.Problem("points", $"run over [{c}, {r}], which is not a street"); break; }
                if (map.AreaOf(c, r) != 0) inStart = false;
            }
            startOnly |= inStart;
        }
        // With trafficCars at 0 no loop is required.
        if (map.trafficCars > 0 && !startOnly) lint.Problem("trafficLoops", "has none inside the start district, so the first level would have no traffic");
    }

    /// <summary>A [column, row] on a street of the grid; false (with a problem) otherwise.</summary>
    static bool Cell(CityMap map, LintScope lint, string member, IReadOnlyList<int> cell)
    {
        // The count must be tested before the indexing. A true result is what lets callers read
        // cell[0] and cell[1] and ask for the cell's area.
        if (cell.Count != 2 || !map.Inside(cell[0], cell[1]))
        {
            lint.Problem(member, "must be a [column, row] inside the grid");
            return false;
        }
        if (!map.DrivableAt(cell[0], cell[1]))
        {
            lint.Problem(member, $"[{cell[0]}, {cell[1]}] is not on a street ('{map.At(cell[0], cell[1])}')");
            return false;
        }
        return true;
    }
}
