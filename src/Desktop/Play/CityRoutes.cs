using System.Numerics;
using CityCircuit.Game.Content;

namespace CityCircuit.Desktop.Play;

/// <summary>
/// Routes along the city's streets: the drivable cells of the open areas are the road graph (each joined to
/// the drivable cells beside it), searched breadth first from the car's cell to the goal's; the route is the
/// centres of the cells walked, and the pilot aims along it.
/// </summary>
public sealed class CityRoutes(CityMap map)
{
    readonly int[] from = new int[map.Rows * map.Columns];
    readonly Queue<int> frontier = new();

    public bool Open(int c, int r, int level) => map.DrivableAt(c, r) && map.areas[map.AreaOf(c, r)].level <= level;

    /// <summary>The cell centres from <paramref name="start"/> to <paramref name="goal"/> (both included), or null when the goal cannot be reached.</summary>
    public List<Vector3>? Route(Vector3 start, Vector3 goal, int level)
    {
        var (sc, sr) = map.CellAt(start);
        var (gc, gr) = map.CellAt(goal);
        if (!Open(gc, gr, level)) return null;
        if (!Open(sc, sr, level) && !Nearest(start, ref sc, ref sr, level)) return null;
        Array.Fill(from, -1);
        int columns = map.Columns, startIndex = sr * columns + sc, goalIndex = gr * columns + gc;
        frontier.Clear();
        frontier.Enqueue(startIndex);
        from[startIndex] = startIndex;
        ReadOnlySpan<(int dc, int dr)> steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];
        while (frontier.Count > 0)
        {
            int at = frontier.Dequeue();
            if (at == goalIndex) break;
            int c = at % columns, r = at / columns;
            foreach (var (dc, dr) in steps)
            {
                int nc = c + dc, nr = r + dr;
                if (!Open(nc, nr, level)) continue;
                int next = nr * columns + nc;
                if (from[next] >= 0) continue;
                from[next] = at;
                frontier.Enqueue(next);
            }
        }
        if (from[goalIndex] < 0) return null;
        var cells = new List<Vector3>();
        for (int at = goalIndex; ; at = from[at])
        {
            cells.Add(map.CellCentre(at % columns, at / columns));
            if (at == startIndex) break;
        }
        cells.Reverse();
        cells[^1] = new Vector3(goal.X, 0f, goal.Z);
        return cells;
    }

    /// <summary>A car that left the streets (a pavement, a kerb) routes from the open cell nearest to it.</summary>
    bool Nearest(Vector3 position, ref int c, ref int r, int level)
    {
        float best = float.MaxValue;
        int bc = c, br = r;
        for (int dc = -3; dc <= 3; dc++)
            for (int dr = -3; dr <= 3; dr++)
            {
                if (!Open(c + dc, r + dr, level)) continue;
                var centre = map.CellCentre(c + dc, r + dr);
                float d = (centre.X - position.X) * (centre.X - position.X) + (centre.Z - position.Z) * (centre.Z - position.Z);
                if (d < best) { best = d; bc = c + dc; br = r + dr; }
            }
        (c, r) = (bc, br);
        return best < float.MaxValue;
    }

    /// <summary>A straight way back to the open street cell nearest to a car that strayed beyond them (into an area still closed).</summary>
    public List<Vector3> BackToStreets(Vector3 position, int level)
    {
        Vector3 best = position;
        float bestDistance = float.MaxValue;
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (!Open(c, r, level)) continue;
                var centre = map.CellCentre(c, r);
                float d = Vector3.DistanceSquared(new Vector3(position.X, 0f, position.Z), centre);
                if (d < bestDistance) { bestDistance = d; best = centre; }
            }
        return [new Vector3(position.X, 0f, position.Z), best];
    }

    /// <summary>Every open street cell, for a drive about the streets while no coin is in sight.</summary>
    public List<Vector3> OpenCells(int level)
    {
        var cells = new List<Vector3>();
        for (int r = 0; r < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
                if (Open(c, r, level) && map.At(c, r) == CityMap.Street) cells.Add(map.CellCentre(c, r));
        return cells;
    }

    /// <summary>Where a pilot at <paramref name="position"/> should aim: <paramref name="lookAhead"/> metres on along the route from its nearest point; the index of that point moves on only.</summary>
    public static Vector3 AimAlong(List<Vector3> route, Vector3 position, float lookAhead, ref int index)
    {
        Vector3 flat = new(position.X, 0f, position.Z);
        // the nearest of the next few points: the route never turns back, so the search only looks forward
        int best = index;
        float bestDistance = float.MaxValue;
        for (int i = index; i < Math.Min(route.Count, index + 6); i++)
        {
            float d = Vector3.Distance(route[i], flat);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        index = best;
        float left = lookAhead;
        Vector3 at = route[best];
        for (int i = best + 1; i < route.Count; i++)
        {
            float segment = Vector3.Distance(at, route[i]);
            if (segment >= left) return at + (route[i] - at) * (left / segment);
            left -= segment;
            at = route[i];
        }
        return route[^1];
    }

    /// <summary>How sharply the route turns within <paramref name="distance"/> metres after point <paramref name="index"/>, in radians.</summary>
    public static float TurnAhead(List<Vector3> route, int index, float distance)
    {
        float turn = 0f, walked = 0f;
        for (int i = index + 1; i + 1 < route.Count && walked < distance; i++)
        {
            Vector3 a = route[i] - route[i - 1], b = route[i + 1] - route[i];
            walked += a.Length();
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            float cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
            turn = MathF.Max(turn, MathF.Acos(Math.Clamp(cos, -1f, 1f)));
        }
        return turn;
    }
}
