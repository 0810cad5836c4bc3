using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// The painted shells of the body styles, all on the same wheelbase, track and lamp places so one
/// chassis carries them all. Each is a side outline extruded across the width (sub-mesh 0, the paint)
/// and a glasshouse (sub-mesh 1, the glass) with its roof and pillars. Car space as in <see cref="CarModel"/>.
/// </summary>
public static class CarBodies
{
    /// <summary>The outline's upper edge from the front bumper to the rear one (z, y), and the glasshouse (windscreen foot, roof front, roof back, rear foot).</summary>
    sealed record Shape(float Width, Vector2[] Top, Vector2[] Glass, bool BPillar = true);

    static readonly IReadOnlyDictionary<string, Shape> Shapes = new Dictionary<string, Shape>
    {
        ["hatchback"] = new(1.76f,
            [new(2.1f, -0.12f), new(2.12f, 0.18f), new(2.05f, 0.34f), new(1.8f, 0.44f), new(1.0f, 0.52f), new(-1.9f, 0.56f), new(-2.07f, 0.5f), new(-2.12f, 0.14f)],
            [new(1.0f, 0.52f), new(0.3f, 1.0f), new(-1.68f, 0.98f), new(-1.95f, 0.56f)]),
        ["saloon"] = new(CarModel.Width,
            [new(2.1f, -0.12f), new(2.12f, 0.16f), new(2.06f, 0.3f), new(1.86f, 0.4f), new(1.2f, 0.47f), new(0.76f, 0.5f), new(-1.56f, 0.52f), new(-1.9f, 0.5f), new(-2.08f, 0.4f), new(-2.12f, 0.14f)],
            [new(0.76f, 0.5f), new(0.06f, 0.95f), new(-0.95f, 0.95f), new(-1.56f, 0.5f)]),
        ["estate"] = new(CarModel.Width,
            [new(2.1f, -0.12f), new(2.12f, 0.16f), new(2.06f, 0.3f), new(1.86f, 0.4f), new(1.2f, 0.47f), new(0.76f, 0.5f), new(-1.95f, 0.53f), new(-2.09f, 0.46f), new(-2.12f, 0.14f)],
            [new(0.76f, 0.5f), new(0.06f, 0.97f), new(-1.82f, 0.96f), new(-2.0f, 0.53f)]),
        ["coupe"] = new(CarModel.Width,
            [new(2.1f, -0.14f), new(2.13f, 0.16f), new(2.08f, 0.32f), new(1.8f, 0.38f), new(0.9f, 0.44f), new(0.6f, 0.46f), new(-1.7f, 0.5f), new(-2.02f, 0.47f), new(-2.11f, 0.38f), new(-2.13f, 0.12f)],
            [new(0.6f, 0.46f), new(-0.22f, 0.87f), new(-0.88f, 0.87f), new(-1.74f, 0.5f)], BPillar: false),
        ["pickup"] = new(CarModel.Width,
            [new(2.1f, -0.1f), new(2.13f, 0.2f), new(2.07f, 0.36f), new(1.86f, 0.46f), new(1.1f, 0.52f), new(0.7f, 0.54f), new(-0.66f, 0.56f), new(-0.7f, 0.16f), new(-2.06f, 0.16f), new(-2.1f, 0.56f), new(-2.13f, 0.1f)],
            [new(0.7f, 0.54f), new(0.08f, 1.02f), new(-0.56f, 1.02f), new(-0.66f, 0.56f)]),
        ["racing"] = new(1.84f,
            [new(2.12f, -0.16f), new(2.15f, 0.14f), new(2.09f, 0.3f), new(1.7f, 0.34f), new(0.7f, 0.4f), new(0.45f, 0.42f), new(-1.5f, 0.46f), new(-2.02f, 0.45f), new(-2.11f, 0.4f), new(-2.14f, 0.04f)],
            [new(0.45f, 0.42f), new(-0.3f, 0.8f), new(-0.85f, 0.8f), new(-1.55f, 0.46f)], BPillar: false),
    };

    public static IEnumerable<string> Styles => Shapes.Keys;

    /// <summary>Where a style's parts go: the roof's height and ends, the height of the upper edge at a z, the width.</summary>
    public readonly record struct Metrics(float RoofY, float RoofFrontZ, float RoofBackZ, float Width, Vector2[] Top)
    {
        /// <summary>The height of the upper edge of the outline at <paramref name="z"/> (the highest where it steps).</summary>
        public float TopAt(float z)
        {
            float best = float.MinValue;
            for (int i = 0; i + 1 < Top.Length; i++)
            {
                Vector2 a = Top[i], c = Top[i + 1];
                float lo = MathF.Min(a.X, c.X), hi = MathF.Max(a.X, c.X);
                if (z < lo || z > hi || hi - lo < 1e-4f) continue;
                best = MathF.Max(best, a.Y + (c.Y - a.Y) * (z - a.X) / (c.X - a.X));
            }
            return best == float.MinValue ? 0.4f : best;
        }
    }

    public static Metrics Of(string style)
    {
        var s = Shapes[style];
        return new Metrics(MathF.Max(s.Glass[1].Y, s.Glass[2].Y) + 0.05f, s.Glass[1].X, s.Glass[2].X, s.Width, s.Top);
    }

    /// <summary>The painted shell and glasshouse of <paramref name="style"/>; <paramref name="far"/> the coarse one seen from afar.</summary>
    public static Mesh Body(string style, bool far = false)
    {
        var shape = Shapes[style];
        var b = CarDetail.Builder(style + " body", far);
        var white = Color.White;
        b.SubMesh(0);
        b.Extrude(Outline(shape.Top, far ? 5 : 14), Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, shape.Width, white);
        var g = shape.Glass;
        float glassWidth = shape.Width - 0.3f, half = glassWidth / 2f;
        // Roof panel over the glass, pillars along its edges.
        float roofY = MathF.Max(g[1].Y, g[2].Y);
        b.RoundedBox(new Vector3(0f, roofY + 0.02f, (g[1].X + g[2].X) / 2f), new Vector3(glassWidth - 0.04f, 0.06f, g[1].X - g[2].X + 0.06f), 0.025f, 2, white);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (half - 0.005f);
            if (shape.BPillar) b.Box(new Vector3(x, (g[0].Y + roofY) / 2f + 0.01f, (g[1].X + g[2].X) / 2f - 0.05f), new Vector3(0.05f, roofY - g[0].Y, 0.1f), white);
            Pillar(b, x, g[0], g[1], 0.1f, white);
            Pillar(b, x, g[3], g[2], -0.14f, white);
        }
        b.SubMesh(1);
        b.Extrude(g, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, glassWidth, white);
        if (style == "pickup") PickupBed(b, shape.Width);
        if (style == "racing") Flares(b);
        return b.Build();
    }

    /// <summary>A slanted pillar along the glass edge from <paramref name="low"/> to <paramref name="high"/> (z, y), <paramref name="width"/> wide along z.</summary>
    static void Pillar(MeshBuilder b, float x, Vector2 low, Vector2 high, float width, Color color)
    {
        var outline = new[] { low, high, high + new Vector2(-width, 0f), low + new Vector2(-width, 0f) };
        b.Extrude(outline, new Vector3(x, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, 0.05f, color);
    }

    /// <summary>The side outline (z, y): the lower edge with both wheel arches, then the style's upper edge.</summary>
    static List<Vector2> Outline(Vector2[] top, int archSteps)
    {
        var p = new List<Vector2>();
        var rear = top[^1];
        p.Add(new Vector2(rear.X + 0.06f, CarModel.BodyBottom + 0.04f));
        p.Add(new Vector2(rear.X + 0.17f, CarModel.BodyBottom));
        Arch(p, -CarModel.WheelBase / 2f, archSteps);
        Arch(p, CarModel.WheelBase / 2f, archSteps);
        p.Add(new Vector2(top[0].X - 0.1f, CarModel.BodyBottom));
        p.AddRange(top);
        return p;
    }

    static void Arch(List<Vector2> p, float centerZ, int steps)
    {
        const float radius = 0.47f, centerY = -0.1f;
        float below = MathF.Asin((centerY - CarModel.BodyBottom) / radius);
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI + below - (MathF.PI + 2f * below) * i / steps;
            p.Add(new Vector2(centerZ + MathF.Cos(a) * radius, centerY + MathF.Sin(a) * radius));
        }
    }

    /// <summary>The load bed's walls and tailgate, in the paint (sub-mesh 0); the bed floor is the outline's step.</summary>
    static void PickupBed(MeshBuilder b, float width)
    {
        b.SubMesh(0);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * (width / 2f - 0.04f), 0.36f, -1.38f), new Vector3(0.08f, 0.4f, 1.4f), Color.White);
        b.SubMesh(1);
    }

    /// <summary>Wide arches over the racing wheels, which sit further out.</summary>
    static void Flares(MeshBuilder b)
    {
        b.SubMesh(0);
        for (int side = -1; side <= 1; side += 2)
            for (int axle = -1; axle <= 1; axle += 2)
                b.RoundedBox(new Vector3(side * 1.0f, 0.3f, axle * CarModel.WheelBase / 2f), new Vector3(0.36f, 0.12f, 1.08f), 0.05f, 2, Color.White);
        b.SubMesh(1);
    }
}
