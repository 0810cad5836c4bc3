using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// The meshes of the game's car: a four-door saloon about 4.2 m long and 1.8 m wide. Car space is
/// left-handed with +Z forward and the origin at the height of the wheel mounts; the road sits about
/// half a metre below it. The body mesh has two sub-meshes: 0 the paint, 1 the glass.
/// </summary>
public static class CarModel
{
    public const float Length = 4.2f;
    public const float Width = 1.8f;
    public const float WheelBase = 2.6f;
    public const float Track = 1.56f;
    public const float WheelRadius = 0.4f;
    public const float TyreWidth = 0.26f;
    /// <summary>Height of the underside of the body in car space.</summary>
    public const float BodyBottom = -0.24f;

    /// <summary>Where each wheel is mounted (its centre at full compression), in the order front right, front left, back right, back left.</summary>
    public static Vector3 WheelMount(int index) => new(
        index % 2 == 0 ? Track / 2f : -Track / 2f, 0f, index < 2 ? WheelBase / 2f : -WheelBase / 2f);

    /// <summary>The painted shell and the glasshouse.</summary>
    public static Mesh Body()
    {
        var b = new MeshBuilder("car body");
        b.SubMesh(0);
        var white = Color.White;
        // The side outline, extruded across the width: bumpers, bonnet, boot and the two wheel arches.
        b.Extrude(SideOutline(), new Vector3(0f, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, Width, white);
        // Roof panel, pillars and the sills under the doors.
        b.RoundedBox(new Vector3(0f, 0.97f, -0.42f), new Vector3(1.46f, 0.06f, 1.02f), 0.025f, 2, white);
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.745f;
            b.Box(new Vector3(x, 0.73f, -0.34f), new Vector3(0.05f, 0.46f, 0.1f), white);            // B pillar
            Pillar(b, x, new Vector2(0.76f, 0.5f), new Vector2(0.06f, 0.95f), 0.1f, white);          // A pillar
            Pillar(b, x, new Vector2(-1.56f, 0.5f), new Vector2(-0.95f, 0.95f), -0.16f, white);      // C pillar
        }
        // Glass: windscreen, side windows and rear window in one slanted prism.
        b.SubMesh(1);
        var glass = new[]
        {
            new Vector2(0.76f, 0.5f), new Vector2(0.06f, 0.95f), new Vector2(-0.95f, 0.95f), new Vector2(-1.56f, 0.5f),
        };
        b.Extrude(glass, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 1.5f, white);
        return b.Build();
    }

    /// <summary>A slanted pillar along the glass edge from <paramref name="low"/> to <paramref name="high"/> (z, y), <paramref name="width"/> wide along z.</summary>
    static void Pillar(MeshBuilder b, float x, Vector2 low, Vector2 high, float width, Color color)
    {
        var outline = new[] { low, high, high + new Vector2(-width, 0f), low + new Vector2(-width, 0f) };
        b.Extrude(outline, new Vector3(x, 0f, 0f), Vector3.UnitZ, Vector3.UnitY, 0.05f, color);
    }

    /// <summary>The body's side outline in (z, y), counter-clockwise, with the wheel arches cut into its lower edge.</summary>
    internal static List<Vector2> SideOutline()
    {
        var p = new List<Vector2>();
        p.Add(new Vector2(-2.06f, BodyBottom + 0.04f));
        p.Add(new Vector2(-1.95f, BodyBottom));
        Arch(p, -WheelBase / 2f);
        Arch(p, WheelBase / 2f);
        p.Add(new Vector2(2.0f, BodyBottom));
        p.Add(new Vector2(2.1f, -0.12f));
        p.Add(new Vector2(2.12f, 0.16f));
        p.Add(new Vector2(2.06f, 0.3f));
        p.Add(new Vector2(1.86f, 0.4f));
        p.Add(new Vector2(1.2f, 0.47f));
        p.Add(new Vector2(0.76f, 0.5f));
        p.Add(new Vector2(-1.56f, 0.52f));
        p.Add(new Vector2(-1.9f, 0.5f));
        p.Add(new Vector2(-2.08f, 0.4f));
        p.Add(new Vector2(-2.12f, 0.14f));
        return p;
    }

    static void Arch(List<Vector2> p, float centerZ)
    {
        const float radius = 0.47f, centerY = -0.1f;
        // From the sill behind the wheel, over its top, to the sill in front (clockwise about the centre).
        float below = MathF.Asin((centerY - BodyBottom) / radius);
        const int steps = 14;
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI + below - (MathF.PI + 2f * below) * i / steps;
            p.Add(new Vector2(centerZ + MathF.Cos(a) * radius, centerY + MathF.Sin(a) * radius));
        }
    }

    /// <summary>Bumpers, grille, mirrors, door handles and the underside: dark trim; from afar in plain boxes, without the handles.</summary>
    public static Mesh Trim(PartDetail detail = PartDetail.Near)
    {
        var b = CarDetail.Builder("car trim", detail);
        var c = Color.White;
        b.RoundedBox(new Vector3(0f, -0.1f, 2.07f), new Vector3(1.76f, 0.2f, 0.14f), 0.06f, 2, c);   // front bumper
        b.RoundedBox(new Vector3(0f, -0.08f, -2.08f), new Vector3(1.76f, 0.22f, 0.14f), 0.06f, 2, c); // rear bumper
        b.Box(new Vector3(0f, 0.14f, 2.1f), new Vector3(0.9f, 0.14f, 0.04f), c);                      // grille
        b.Box(new Vector3(0f, BodyBottom + 0.02f, 0f), new Vector3(1.6f, 0.04f, 3.9f), c);            // floor pan
        for (int side = -1; side <= 1; side += 2)
        {
            b.RoundedBox(new Vector3(side * 0.96f, 0.52f, 0.5f), new Vector3(0.16f, 0.1f, 0.16f), 0.03f, 2, c); // mirror
            if (!b.Coarse)
            {
                b.Box(new Vector3(side * 0.905f, 0.36f, 0.15f), new Vector3(0.02f, 0.03f, 0.14f), c);              // handles
                b.Box(new Vector3(side * 0.905f, 0.36f, -0.75f), new Vector3(0.02f, 0.03f, 0.14f), c);
            }
            b.Box(new Vector3(side * 0.905f, BodyBottom + 0.06f, -0.05f), new Vector3(0.02f, 0.1f, 2.0f), c);  // sill
        }
        return b.Build();
    }

    /// <summary>Seats and the dashboard, seen through the glass (in plain boxes from afar).</summary>
    public static Mesh Interior(PartDetail detail = PartDetail.Near)
    {
        var b = CarDetail.Builder("car interior", detail);
        var c = Color.White;
        b.Box(new Vector3(0f, 0.42f, 0.36f), new Vector3(1.46f, 0.14f, 0.3f), c);                    // dashboard, low enough for every body
        for (int side = -1; side <= 1; side += 2)
        {
            b.RoundedBox(new Vector3(side * 0.38f, 0.22f, -0.2f), new Vector3(0.5f, 0.14f, 0.5f), 0.05f, 2, c);  // cushion
            b.RoundedBox(new Vector3(side * 0.38f, 0.52f, -0.48f), new Vector3(0.48f, 0.5f, 0.12f), 0.05f, 2, c); // back
            b.RoundedBox(new Vector3(side * 0.38f, 0.84f, -0.5f), new Vector3(0.24f, 0.14f, 0.1f), 0.04f, 2, c); // head rest
        }
        b.RoundedBox(new Vector3(0f, 0.3f, -1.05f), new Vector3(1.4f, 0.16f, 0.5f), 0.05f, 2, c);    // rear bench
        b.RoundedBox(new Vector3(0f, 0.48f, -1.3f), new Vector3(1.4f, 0.34f, 0.12f), 0.05f, 2, c);
        return b.Build();
    }

    /// <summary>A steering wheel facing −Z (towards the driver), centred on its hub.</summary>
    public static Mesh SteeringWheel()
    {
        var b = new MeshBuilder("steering wheel");
        var c = Color.White;
        b.Torus(Vector3.Zero, Vector3.UnitZ, 0.17f, 0.022f, 24, 8, c);
        b.Cylinder(Vector3.Zero, Vector3.UnitZ, 0.05f, 0.05f, 12, c);
        b.Box(new Vector3(0f, -0.08f, 0f), new Vector3(0.03f, 0.16f, 0.02f), c);
        b.Box(new Vector3(0.085f, 0f, 0f), new Vector3(0.17f, 0.03f, 0.02f), c);
        b.Box(new Vector3(-0.085f, 0f, 0f), new Vector3(0.17f, 0.03f, 0.02f), c);
        b.Cylinder(new Vector3(0f, 0f, 0.15f), Vector3.UnitZ, 0.025f, 0.3f, 8, c); // column
        return b.Build();
    }

    /// <summary>A tyre about the X axis: rounded shoulders, centred on the wheel centre.</summary>
    public static Mesh Tyre()
    {
        var b = new MeshBuilder("tyre");
        float r = WheelRadius, w = TyreWidth / 2f, inner = 0.27f;
        var profile = new List<Vector2>
        {
            new(inner, -w), new(r - 0.05f, -w), new(r - 0.015f, -w + 0.02f), new(r, -w + 0.06f),
            new(r, w - 0.06f), new(r - 0.015f, w - 0.02f), new(r - 0.05f, w), new(inner, w),
        };
        b.Lathe(Vector3.Zero, Vector3.UnitX, profile, 28, Color.White);
        // Tread blocks, so the roll shows.
        for (int i = 0; i < 20; i++)
        {
            float a = MathF.Tau * i / 20f;
            var rim = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            b.Box(rim * (r + 0.004f), new Vector3(TyreWidth - 0.09f, 0.03f, 0.03f), Color.White);
        }
        return b.Build();
    }

    /// <summary>A five-spoke rim about the X axis, its face towards +X (mirror it for the left side).</summary>
    public static Mesh Rim(int spokes = 5)
    {
        var b = new MeshBuilder("rim");
        var c = Color.White;
        float face = TyreWidth / 2f - 0.03f;
        b.Cylinder(new Vector3(0f, 0f, 0f), Vector3.UnitX, 0.275f, TyreWidth - 0.04f, 28, c, capped: false);
        b.Torus(new Vector3(face, 0f, 0f), Vector3.UnitX, 0.272f, 0.014f, 28, 6, c);
        b.Cylinder(new Vector3(face - 0.01f, 0f, 0f), Vector3.UnitX, 0.07f, 0.06f, 16, c);
        b.Cylinder(new Vector3(-0.02f, 0f, 0f), Vector3.UnitX, 0.26f, 0.01f, 28, c);  // the dark back plate
        for (int i = 0; i < spokes; i++)
        {
            float a = MathF.Tau * i / spokes;
            var dir = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            var side = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
            for (int k = 0; k < 4; k++)
            {
                float t = 0.085f + k * 0.045f;
                var p = new Vector3(face - 0.012f - k * 0.006f, 0f, 0f) + dir * t;
                float wide = 0.06f - k * 0.006f;
                // A box turned to the spoke: built from its corners' directions.
                SpokeBox(b, p, dir, side, 0.05f, wide, 0.022f, c);
            }
        }
        return b.Build();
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

    /// <summary>A flat lamp lens facing <paramref name="normal"/>.</summary>
    public static Mesh Lamp(Vector2 size, Vector3 normal)
    {
        var b = new MeshBuilder("lamp");
        Vector3 right = MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, normal));
        b.Box(Vector3.Zero, new Vector3(MathF.Abs(right.X) * size.X + MathF.Abs(normal.X) * 0.03f,
            size.Y, MathF.Abs(right.Z) * size.X + MathF.Abs(normal.Z) * 0.03f), Color.White);
        return b.Build();
    }

    /// <summary>The police light bar: a dark base with a red and a blue dome.</summary>
    public static Mesh LightBarBase(bool far = false)
    {
        var b = CarDetail.Builder("light bar", far);
        b.RoundedBox(Vector3.Zero, new Vector3(1.1f, 0.06f, 0.26f), 0.03f, 2, Color.White);
        b.Box(new Vector3(0f, 0.06f, 0f), new Vector3(0.22f, 0.08f, 0.2f), Color.White);
        return b.Build();
    }

    public static Mesh LightBarDome(bool far = false) => CarDetail.Builder("light dome", far)
        .RoundedBox(Vector3.Zero, new Vector3(0.4f, 0.1f, 0.22f), 0.045f, 3, Color.White).Build();
}
