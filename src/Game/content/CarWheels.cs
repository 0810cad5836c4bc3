using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// Rim designs and tyres, about the X axis with the rim's face towards +X (the left wheels are turned
/// round). A bigger wheel size scales the rim up and takes the tyre with the lower wall, so the outer
/// diameter, and with it the physics wheel, stays the same.
/// </summary>
public static class CarWheels
{
    /// <summary>Rim diameter scale per wheel size.</summary>
    public static readonly float[] Sizes = [1f, 1.08f, 1.16f, 1.24f];
    public const float RimRadius = 0.275f;
    public const float RacingTyreWidth = 0.34f;

    public static readonly string[] Designs = ["five spoke", "ten spoke", "mesh", "dish", "split spoke", "turbine", "steel", "three spoke", "star"];

    /// <summary>
    /// Rim <paramref name="design"/> at <paramref name="detail"/>; the far one: each spoke one straight piece, and no studs,
    /// which are a pixel that far away (the rings and the hub catch the light: without them the wheel looks darker).
    /// </summary>
    public static Mesh Rim(int design, PartDetail detail = PartDetail.Near)
    {
        var b = CarDetail.Builder("rim " + Designs[design], detail);
        var c = Color.White;
        float face = CarModel.TyreWidth / 2f - 0.03f;
        b.Cylinder(Vector3.Zero, Vector3.UnitX, RimRadius, CarModel.TyreWidth - 0.04f, 28, c, capped: false);
        b.Torus(new Vector3(face, 0f, 0f), Vector3.UnitX, RimRadius - 0.003f, 0.014f, 28, 6, c);   // the bright lip
        b.Cylinder(new Vector3(-0.02f, 0f, 0f), Vector3.UnitX, RimRadius - 0.015f, 0.01f, 28, c);  // the back plate
        float hub = 0.07f;
        switch (design)
        {
            case 0: Spokes(b, face, 5, 0.06f, 0.05f, 0f, c); break;
            case 1: Spokes(b, face, 10, 0.028f, 0.03f, 0f, c); break;
            case 2:
                Spokes(b, face, 14, 0.014f, 0.018f, 14f, c);
                Spokes(b, face - 0.012f, 14, 0.014f, 0.018f, -14f, c);
                break;
            case 3:
                b.Cylinder(new Vector3(face - 0.03f, 0f, 0f), Vector3.UnitX, RimRadius - 0.03f, 0.025f, 28, c);
                Bosses(b, face - 0.012f, 6, 0.17f, 0.03f, c);
                hub = 0.09f;
                break;
            case 4:
                Spokes(b, face, 5, 0.026f, 0.04f, 7f, c);
                Spokes(b, face, 5, 0.026f, 0.04f, -7f, c);
                break;
            case 5:
                Spokes(b, face, 12, 0.06f, 0.03f, 40f, c);
                b.Cylinder(new Vector3(face - 0.02f, 0f, 0f), Vector3.UnitX, 0.12f, 0.03f, 24, c);
                break;
            case 6:
                b.Cylinder(new Vector3(face - 0.05f, 0f, 0f), Vector3.UnitX, RimRadius - 0.02f, 0.02f, 28, c);
                b.Torus(new Vector3(face - 0.035f, 0f, 0f), Vector3.UnitX, 0.19f, 0.012f, 28, 6, c);
                Bosses(b, face - 0.035f, 8, 0.14f, 0.022f, c);
                break;
            case 7: Spokes(b, face, 3, 0.11f, 0.055f, 0f, c); break;
            default:
                Spokes(b, face, 7, 0.045f, 0.05f, 0f, c);
                b.Torus(new Vector3(face - 0.02f, 0f, 0f), Vector3.UnitX, 0.2f, 0.012f, 28, 6, c);
                break;
        }
        b.Cylinder(new Vector3(face - 0.01f, 0f, 0f), Vector3.UnitX, hub, 0.06f, 16, c);
        return b.Build();
    }

    /// <summary>Spokes from the hub to the rim, <paramref name="twist"/> degrees swept along the turn (turbine, mesh).</summary>
    static void Spokes(MeshBuilder b, float face, int count, float width, float depth, float twist, Color c)
    {
        const float from = 0.07f, to = RimRadius - 0.01f;
        float sweep = twist * MathF.PI / 180f;
        // a curved or tapering spoke is a few straight pieces: four close up, two behind the car, one from afar
        int pieces = b.Coarse ? 1 : b.SegmentLimit > 0 ? 2 : 4;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / count;
            for (int k = 0; k < pieces; k++)
            {
                float t0 = from + (to - from) * k / pieces, t1 = from + (to - from) * (k + 1) / pieces;
                float a0 = a + sweep * k / pieces, a1 = a + sweep * (k + 1) / pieces;
                var p0 = Radial(a0) * t0;
                var p1 = Radial(a1) * t1;
                var mid = (p0 + p1) / 2f + new Vector3(face - 0.012f - k * 0.004f, 0f, 0f);
                var along = Vector3.Normalize(p1 - p0);
                var across = Vector3.Cross(Vector3.UnitX, along);
                float w = width * (1f - 0.15f * k / pieces);
                SpokeBox(b, mid, along, across, (p1 - p0).Length() + 0.004f, w, depth, c);
            }
        }
    }

    static Vector3 Radial(float angle) => new(0f, MathF.Sin(angle), MathF.Cos(angle));

    /// <summary>Round studs in a ring (the dish's and the steel wheel's face).</summary>
    static void Bosses(MeshBuilder b, float x, int count, float ring, float radius, Color c)
    {
        if (b.Coarse) return;
        for (int i = 0; i < count; i++)
            b.Cylinder(new Vector3(x, 0f, 0f) + Radial(MathF.Tau * (i + 0.5f) / count) * ring, Vector3.UnitX, radius, 0.02f, 10, c);
    }

    static void SpokeBox(MeshBuilder b, Vector3 center, Vector3 along, Vector3 across, float length, float width, float depth, Color color)
    {
        Vector3 x = Vector3.UnitX;
        float hl = length / 2f, hw = width / 2f, hd = depth / 2f;
        b.Quad(center + x * hd, x, across, along, hw, hl, color);
        b.Quad(center - x * hd, -x, -across, along, hw, hl, color);
        b.Quad(center + across * hw, across, -x, along, hd, hl, color);
        b.Quad(center - across * hw, -across, x, along, hd, hl, color);
    }

    /// <summary>
    /// The tyre for wheel size <paramref name="size"/>: its wall fits the scaled rim; a racing tyre is wider with a smooth
    /// tread. From afar (<see cref="PartDetail.Far"/>) it has fewer segments round and no tread blocks.
    /// </summary>
    public static Mesh Tyre(int size, bool racing, PartDetail detail = PartDetail.Near)
    {
        var b = CarDetail.Builder((racing ? "racing tyre " : "tyre ") + size, detail);
        float r = CarModel.WheelRadius, w = (racing ? RacingTyreWidth : CarModel.TyreWidth) / 2f;
        float inner = (RimRadius - 0.005f) * Sizes[size];
        var profile = new List<Vector2>
        {
            new(inner, -w), new(r - 0.05f, -w), new(r - 0.015f, -w + 0.02f), new(r, -w + 0.05f),
            new(r, w - 0.05f), new(r - 0.015f, w - 0.02f), new(r - 0.05f, w), new(inner, w),
        };
        b.Lathe(Vector3.Zero, Vector3.UnitX, profile, 28, Color.White);
        if (!racing && !b.Coarse)
            for (int i = 0; i < 20; i++)
            {
                float a = MathF.Tau * i / 20f;
                b.Box(Radial(a) * (r + 0.004f), new Vector3(2f * w - 0.09f, 0.03f, 0.03f), Color.White);
            }
        return b.Build();
    }
}
