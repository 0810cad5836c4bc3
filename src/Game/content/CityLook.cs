using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// The city's materials and their procedural textures, made once per scene build. At dusk the windows
/// and the lamps glow; at midday they do not.
/// </summary>
sealed class CityLook
{
    public readonly Material Asphalt, Sidewalk, Kerb, Paint, Plaza, Grass, Park, Water, Quay, Roof, Trunk, Leaves, Hedge, LampMetal, Bulb,
        Barrier, BarrierPost, Marker, Fountain, FountainWater;
    /// <summary>Façades, each with its own window pattern.</summary>
    public readonly Material[] Facades;
    public readonly bool Dusk;

    public static readonly Color[] FacadeColors =
    [
        new(0.82f, 0.74f, 0.62f), new(0.62f, 0.64f, 0.68f), new(0.74f, 0.52f, 0.43f), new(0.88f, 0.86f, 0.8f),
        new(0.55f, 0.6f, 0.52f), new(0.7f, 0.66f, 0.72f), new(0.9f, 0.78f, 0.56f), new(0.5f, 0.55f, 0.62f),
    ];

    public CityLook(bool dusk)
    {
        Dusk = dusk;
        Asphalt = new Material("asphalt", Color.White) { Texture = Noise("asphalt", 0.2f, 0.1f), Smoothness = 0.15f };
        Sidewalk = new Material("sidewalk", new Color(0.66f, 0.64f, 0.6f)) { Texture = Slabs(), Smoothness = 0.1f };
        Kerb = Plain("kerb", new Color(0.58f, 0.58f, 0.57f));
        Paint = Plain("road paint", new Color(0.93f, 0.93f, 0.88f));
        Plaza = new Material("plaza", new Color(0.78f, 0.7f, 0.6f)) { Texture = Pavers(), Smoothness = 0.15f };
        // one lawn texture for fields and parks: they batch together, told apart by their colour
        var lawn = Noise("lawn", 0.8f, 0.28f);
        Grass = new Material("grass", new Color(0.34f, 0.47f, 0.25f)) { Texture = lawn, Smoothness = 0.05f };
        Park = new Material("park lawn", new Color(0.3f, 0.55f, 0.25f)) { Texture = lawn, Smoothness = 0.05f };
        Water = new Material("water", new Color(0.12f, 0.3f, 0.42f)) { Smoothness = 0.95f };
        Quay = Plain("quay", new Color(0.55f, 0.54f, 0.5f));
        Roof = Plain("roof", new Color(0.32f, 0.32f, 0.34f));
        Trunk = Plain("trunk", new Color(0.35f, 0.25f, 0.17f));
        Leaves = Plain("leaves", new Color(0.22f, 0.42f, 0.18f));
        Hedge = Plain("hedge", new Color(0.2f, 0.36f, 0.16f));
        LampMetal = Plain("lamp metal", new Color(0.24f, 0.26f, 0.28f));
        Bulb = new Material("lamp bulb", new Color(0.92f, 0.9f, 0.82f)) { Emission = dusk ? new Color(1f, 0.82f, 0.55f) : new Color(0.08f, 0.08f, 0.07f) };
        Barrier = new Material("barrier", Color.White) { Texture = Stripes(), Smoothness = 0.3f };
        BarrierPost = Plain("barrier post", new Color(0.9f, 0.9f, 0.9f));
        Marker = new Material("coin spot", new Color(1f, 0.8f, 0.2f, 1f));
        Fountain = Plain("fountain", new Color(0.8f, 0.78f, 0.72f));
        FountainWater = new Material("fountain water", new Color(0.3f, 0.55f, 0.7f)) { Smoothness = 0.95f };

        var patterns = new[] { Windows("windows grid", 14, 50, 14, 54, false), Windows("windows ribbon", 4, 60, 18, 48, false), Windows("windows tall", 20, 44, 8, 58, true) };
        Facades = new Material[patterns.Length];
        for (int i = 0; i < patterns.Length; i++)
            Facades[i] = new Material(patterns[i].Name, Color.White)
            {
                Texture = patterns[i],
                // one window bay is 3.2 m wide and one storey 3.4 m high
                Tiling = new(1f / 3.2f, 1f / 3.4f),
                Smoothness = 0.3f,
                Emission = dusk ? new Color(0.16f, 0.12f, 0.07f) : Color.Black,
            };
    }

    /// <summary>An untextured material; all of them share one surface, so the static batches merge them and only their colours differ.</summary>
    static Material Plain(string name, Color color) => new(name, color) { Smoothness = 0.15f };

    static Texture Noise(string name, float baseGrey, float amount)
    {
        var t = new Texture(128, 128, name);
        t.Fill((x, y) =>
        {
            float n = Perlin.Noise(x * 0.09f, y * 0.09f) * 0.6f + Perlin.Noise(x * 0.5f, y * 0.5f) * 0.4f;
            float g = baseGrey * (1f - amount) + baseGrey * amount * 2f * n;
            return new Color(g, g, g * 1.02f);
        });
        return t;
    }

    /// <summary>Paving slabs with joints every 32 texels: the sidewalks of the city and of the look scenes.</summary>
    internal static Texture Slabs()
    {
        var t = new Texture(64, 64, "slabs");
        t.Fill((x, y) =>
        {
            bool joint = x % 32 < 1 || y % 32 < 1;
            float n = 0.9f + 0.1f * Perlin.Noise(x * 0.3f, y * 0.3f);
            return joint ? new Color(0.55f, 0.55f, 0.55f) : new Color(n, n, n);
        });
        return t;
    }

    static Texture Pavers()
    {
        var t = new Texture(64, 64, "pavers");
        t.Fill((x, y) =>
        {
            int row = y / 16;
            int xs = (x + (row % 2) * 8) % 16;
            bool joint = xs < 1 || y % 16 < 1;
            float n = 0.85f + 0.15f * Perlin.Noise(x * 0.2f + row, y * 0.2f);
            return joint ? new Color(0.5f, 0.48f, 0.45f) : new Color(n, n * 0.97f, n * 0.93f);
        });
        return t;
    }

    static Texture Stripes()
    {
        var t = new Texture(64, 16, "barrier stripes");
        t.Fill((x, y) => ((x + y) / 8) % 2 == 0 ? new Color(0.85f, 0.1f, 0.08f) : new Color(0.95f, 0.95f, 0.95f));
        return t;
    }

    /// <summary>One window bay of a façade: wall around a framed dark glass pane; <paramref name="mullion"/> splits it in two.</summary>
    static Texture Windows(string name, int x0, int x1, int y0, int y1, bool mullion)
    {
        var t = new Texture(64, 64, name);
        t.Fill((x, y) =>
        {
            bool window = x >= x0 && x < x1 && y >= y0 && y < y1;
            bool frame = window && (x < x0 + 2 || x >= x1 - 2 || y < y0 + 2 || y >= y1 - 2 || (mullion && (x == 31 || x == 32)));
            if (frame) return new Color(0.33f, 0.33f, 0.35f);
            if (window)
            {
                float k = 0.22f + 0.22f * (y - y0) / (float)(y1 - y0);
                return new Color(k * 0.8f, k * 0.92f, k * 1.15f);
            }
            return Color.White;
        });
        return t;
    }
}
