using System.Numerics;

namespace CityCircuit.Game.Content;

/// <summary>
/// The city as data (content/data/city.json): a grid of characters, one square cell of
/// <see cref="cellSize"/> metres each, row 0 the northern edge (+Z) and column 0 the western edge (−X).
/// Legend: '#' street, 'b' bridge (a street raised over water, rising from both ends), 'z' plaza
/// (paved, drivable), '.' building block, 'p' park, 'w' water, 'g' open grass. The areas are
/// rectangles of cells; a cell in none belongs to the first area (the start district). Cells are
/// written [column, row].
/// </summary>
public sealed record CityMap
{
    public required float cellSize { get; init; }
    public required IReadOnlyList<string> grid { get; init; }
    public required IReadOnlyList<CityArea> areas { get; init; }
    /// <summary>Where coins may appear.</summary>
    public required IReadOnlyList<IReadOnlyList<int>> coinSpots { get; init; }
    public required IReadOnlyList<CityStart> starts { get; init; }
    /// <summary>The speed every crossing asks the traffic to keep.</summary>
    public required float crossingSpeed { get; init; }
    /// <summary>Further zones (bends, the bridge) with their own speeds.</summary>
    public required IReadOnlyList<CitySpeedZone> speedZones { get; init; }
    public required IReadOnlyList<CityLoop> trafficLoops { get; init; }
    public required int trafficCars { get; init; }
    /// <summary>Height of the bridges' middle above the streets.</summary>
    public required float bridgeHeight { get; init; }

    public const char Street = '#', Bridge = 'b', Plaza = 'z', Block = '.', Park = 'p', Water = 'w', Grass = 'g';

    public int Rows => grid.Count;
    public int Columns => grid.Count == 0 ? 0 : grid[0].Length;

    public bool Inside(int c, int r) => r >= 0 && r < Rows && c >= 0 && c < grid[r].Length;

    public char At(int c, int r) => Inside(c, r) ? grid[r][c] : Grass;

    public static bool Drivable(char cell) => cell is Street or Bridge or Plaza;

    public bool DrivableAt(int c, int r) => Drivable(At(c, r));

    /// <summary>A street cell where three or four streets meet.</summary>
    public bool IsCrossing(int c, int r)
    {
        if (At(c, r) != Street) return false;
        int n = 0;
        if (DrivableAt(c + 1, r)) n++;
        if (DrivableAt(c - 1, r)) n++;
        if (DrivableAt(c, r + 1)) n++;
        if (DrivableAt(c, r - 1)) n++;
        return n >= 3;
    }

    /// <summary>The index of the area a cell belongs to: the last area whose rectangles hold it, else 0.</summary>
    public int AreaOf(int c, int r)
    {
        for (int i = areas.Count - 1; i >= 1; i--)
            if (areas[i].Holds(c, r)) return i;
        return 0;
    }

    /// <summary>The centre of a cell at street level.</summary>
    public Vector3 CellCentre(int c, int r) =>
        new((c - Columns * 0.5f + 0.5f) * cellSize, 0f, (Rows * 0.5f - r - 0.5f) * cellSize);

    /// <summary>The cell under a world point.</summary>
    public (int c, int r) CellAt(Vector3 p) =>
        ((int)MathF.Floor(p.X / cellSize + Columns * 0.5f), (int)MathF.Floor(Rows * 0.5f - p.Z / cellSize));

    /// <summary>Street level of a cell: bridges rise over their first and last cell to <see cref="bridgeHeight"/>.</summary>
    public float HeightAt(Vector3 p)
    {
        var (c, r) = CellAt(p);
        if (At(c, r) != Bridge) return 0f;
        var span = BridgeSpan(c, r);
        float along = span.horizontal ? p.X / cellSize + Columns * 0.5f : Rows * 0.5f - p.Z / cellSize;
        float from = along - span.start, to = span.end + 1 - along;
        return bridgeHeight * Math.Clamp(MathF.Min(from, to), 0f, 1f);
    }

    /// <summary>The run of bridge cells through (c, r): along the row or the column, first and last index.</summary>
    public (bool horizontal, int start, int end) BridgeSpan(int c, int r)
    {
        bool horizontal = At(c - 1, r) == Bridge || At(c + 1, r) == Bridge || (DrivableAt(c - 1, r) && DrivableAt(c + 1, r));
        int start = horizontal ? c : r, end = start;
        if (horizontal)
        {
            while (At(start - 1, r) == Bridge) start--;
            while (At(end + 1, r) == Bridge) end++;
        }
        else
        {
            while (At(c, start - 1) == Bridge) start--;
            while (At(c, end + 1) == Bridge) end++;
        }
        return (horizontal, start, end);
    }

    /// <summary>The cells of a loop in driving order, one per cell walked, from its corner points.</summary>
    public static IEnumerable<(int c, int r)> LoopCells(CityLoop loop)
    {
        var points = loop.points;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            if (a.Count != 2 || b.Count != 2) yield break;
            int dc = Math.Sign(b[0] - a[0]), dr = Math.Sign(b[1] - a[1]);
            if (dc != 0 && dr != 0) yield break;
            int steps = Math.Max(Math.Abs(b[0] - a[0]), Math.Abs(b[1] - a[1]));
            for (int s = 0; s < steps; s++) yield return (a[0] + dc * s, a[1] + dr * s);
        }
    }
}

/// <summary>One district: it opens at <see cref="level"/>; its cells are the rectangles [c0, r0, c1, r1] (inclusive).</summary>
public sealed record CityArea
{
    public required string id { get; init; }
    public required string name { get; init; }
    public required int level { get; init; }
    public required IReadOnlyList<IReadOnlyList<int>> rects { get; init; }

    public bool Holds(int c, int r)
    {
        foreach (var rect in rects)
            if (rect.Count == 4 && c >= rect[0] && c <= rect[2] && r >= rect[1] && r <= rect[3]) return true;
        return false;
    }
}

/// <summary>A start marker: the player may start here from <see cref="level"/> on, facing <see cref="heading"/> degrees (0 north, 90 east).</summary>
public sealed record CityStart
{
    public required IReadOnlyList<int> cell { get; init; }
    public required float heading { get; init; }
    public required int level { get; init; }
}

public sealed record CitySpeedZone
{
    public required IReadOnlyList<int> cell { get; init; }
    public required float speed { get; init; }
}

/// <summary>A closed traffic loop: its corner cells in driving order; each leg runs straight along a row or a column.</summary>
public sealed record CityLoop
{
    public required string name { get; init; }
    public required IReadOnlyList<IReadOnlyList<int>> points { get; init; }
}
