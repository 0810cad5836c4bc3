/*
 * Builds the add-on parts, steering wheels and racing cabin of a car as meshes, and holds the
 * lists of names that a version may use for them. CarDefinitions checks each version against those
 * lists before the game can use the file, so the builders here look names up without checking them
 * again. CarLooks then calls the builders for the near and coarser meshes and keeps the results. A
 * version's parts all draw into one builder, placed by the metrics of its body style, so the same
 * part sits correctly on different bodies.
 */
using System.Numerics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// The named pieces a version is made of beyond its body: its own parts (spoilers, bars, scoops) in
/// one mesh with three sub-meshes (0 the paint, 1 dark trim, 2 bright metal and lenses), its steering
/// wheel, and the two interiors. cars.json names them; the content lint checks the names.
/// </summary>
public static class CarParts
{
    public static IEnumerable<string> BodyStyles => CarBodies.Styles;

    /// <summary>
    /// Adds one part to a shared builder. The builder still has the sub-mesh the previous part
    /// chose, so a part must select its own before it draws, or it takes on another part's
    /// material.
    /// </summary>
    delegate void Part(MeshBuilder b, CarBodies.Metrics m);

    /// <summary>
    /// The keys are the exact, case-sensitive names cars.json uses. PartNames hands the same keys
    /// to the check, so an entry added here becomes valid and buildable at once.
    /// </summary>
    static readonly IReadOnlyDictionary<string, Part> Parts = new Dictionary<string, Part>
    {
        ["roofBars"] = RoofBars,
        ["lipSpoiler"] = LipSpoiler,
        ["roofSpoiler"] = RoofSpoiler,
        ["chromeStrip"] = ChromeStrip,
        ["bootLip"] = BootLip,
        ["rollBar"] = RollBar,
        ["roofLamps"] = RoofLamps,
        ["bonnetScoop"] = BonnetScoop,
        ["wing"] = Wing,
        ["splitter"] = Splitter,
        ["sideSkirts"] = SideSkirts,
    };

    public static IEnumerable<string> PartNames => Parts.Keys;

    /// <summary>
    /// CarLooks builds one wheel per entry. "classic" has no case of its own in SteeringWheel and
    /// is drawn by the default branch, as a name added here without a case would be.
    /// </summary>
    public static readonly string[] SteeringWheels = ["classic", "sport", "racing"];

    /// <summary>A version's parts on its body style, as one mesh; <paramref name="far"/> the coarse one, without the badge.</summary>
    public static Mesh VersionParts(string style, IReadOnlyList<string> names, bool far = false)
    {
        var b = CarDetail.Builder(style + " parts", far);
        var m = CarBodies.Of(style);
        // Every version carries its badge, so the group is never empty up close (from afar it may be: nothing is drawn).
        if (!far) b.SubMesh(2).Box(new Vector3(0f, m.TopAt(-2.05f) - 0.1f, -2.12f), new Vector3(0.22f, 0.04f, 0.02f), Color.White);
        // An unknown name throws here, which the check on cars.json prevents. A name listed twice
        // passes that check and is built twice in the same place.
        foreach (var name in names) Parts[name](b, m);
        return b.Build();
    }

    /// <summary>
    /// Each rail spans the roof from back to front, centred between the two edges. Its feet reach
    /// 0.05 above the roof and the rail starts at 0.045, so they overlap and leave no gap.
    /// </summary>
    static void RoofBars(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(1);
        float half = m.Width / 2f - 0.28f;
        for (int side = -1; side <= 1; side += 2)
        {
            b.Box(new Vector3(side * half, m.RoofY + 0.06f, (m.RoofFrontZ + m.RoofBackZ) / 2f), new Vector3(0.04f, 0.03f, m.RoofFrontZ - m.RoofBackZ), Color.White);
            b.Box(new Vector3(side * half, m.RoofY + 0.025f, m.RoofFrontZ - 0.1f), new Vector3(0.05f, 0.05f, 0.06f), Color.White);
            b.Box(new Vector3(side * half, m.RoofY + 0.025f, m.RoofBackZ + 0.1f), new Vector3(0.05f, 0.05f, 0.06f), Color.White);
        }
    }

    /// <summary>
    /// Sits at a fixed place under the nose whatever the body; the metrics are taken only to fit
    /// the delegate.
    /// </summary>
    static void LipSpoiler(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(1);
        b.RoundedBox(new Vector3(0f, -0.22f, 2.1f), new Vector3(1.7f, 0.05f, 0.16f), 0.02f, 2, Color.White);
    }

    static void RoofSpoiler(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(0);
        // Centred 0.08 behind the roof's rear edge and 0.26 deep, so it overlaps the roof by 0.05
        // and overhangs it by 0.21.
        b.RoundedBox(new Vector3(0f, m.RoofY + 0.01f, m.RoofBackZ - 0.08f), new Vector3(m.Width - 0.5f, 0.04f, 0.26f), 0.02f, 2, Color.White);
    }

    static void ChromeStrip(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(2);
        // The strip is 0.01 thick and centred 0.004 outside the body's half width, so its inner
        // face is sunk 0.001 into the side and 0.009 stands proud.
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * (m.Width / 2f + 0.004f), 0.2f, -0.2f), new Vector3(0.01f, 0.025f, 3.0f), Color.White);
        // Runs across the grille of CarModel.Trim, whose front face is at z 2.12; this one is at
        // 2.135, so it shows in front.
        b.Box(new Vector3(0f, 0.14f, 2.125f), new Vector3(0.92f, 0.02f, 0.02f), Color.White);
    }

    static void BootLip(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(0);
        float y = m.TopAt(-1.95f);
        b.RoundedBox(new Vector3(0f, y + 0.03f, -1.98f), new Vector3(m.Width - 0.3f, 0.05f, 0.14f), 0.02f, 2, Color.White);
    }

    static void RollBar(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(2);
        float y = m.TopAt(-1.0f);
        for (int side = -1; side <= 1; side += 2)
            b.Cylinder(new Vector3(side * 0.72f, y + 0.2f, -0.85f), Vector3.UnitY, 0.03f, 0.42f, 10, Color.White);
        // The posts end at y + 0.41, the height of this bar's axis, so the bar closes the hoop
        // over them.
        b.Cylinder(new Vector3(0f, y + 0.41f, -0.85f), Vector3.UnitX, 0.03f, 1.48f, 10, Color.White);
    }

    static void RoofLamps(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(1);
        b.Box(new Vector3(0f, m.RoofY + 0.04f, m.RoofFrontZ - 0.12f), new Vector3(1.1f, 0.05f, 0.08f), Color.White);
        b.SubMesh(2);
        // Four lamps, at x ±0.18 and ±0.48. The outer ones reach 0.54, just inside the 0.55 half
        // width of the bar that carries them.
        for (int i = -1; i <= 1; i += 2)
            for (int k = 0; k < 2; k++)
                b.Cylinder(new Vector3(i * (0.18f + k * 0.3f), m.RoofY + 0.11f, m.RoofFrontZ - 0.1f), Vector3.UnitZ, 0.06f, 0.06f, 12, Color.White);
    }

    static void BonnetScoop(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(0);
        float y = m.TopAt(1.3f);
        b.RoundedBox(new Vector3(0f, y + 0.04f, 1.3f), new Vector3(0.56f, 0.09f, 0.6f), 0.04f, 2, Color.White);
        b.SubMesh(1);
        // The dark mouth starts at z 1.6, exactly where the scoop's front face ends, so it lies on
        // that face.
        b.Box(new Vector3(0f, y + 0.05f, 1.61f), new Vector3(0.44f, 0.06f, 0.02f), Color.White);
    }

    static void Wing(MeshBuilder b, CarBodies.Metrics m)
    {
        float y = m.TopAt(-1.9f);
        b.SubMesh(1);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * 0.52f, y + 0.16f, -1.9f), new Vector3(0.05f, 0.32f, 0.12f), Color.White);
        b.SubMesh(0);
        // The blade's section in (z, y), counter-clockwise like the body outline, with the leading
        // edge at +z.
        var blade = new[] { new Vector2(0.16f, 0.02f), new Vector2(0.12f, 0.05f), new Vector2(-0.2f, 0.06f), new Vector2(-0.22f, 0.0f), new Vector2(0.1f, -0.02f) };
        b.Extrude(blade, new Vector3(0f, y + 0.33f, -1.95f), Vector3.UnitZ, Vector3.UnitY, m.Width - 0.12f, Color.White);
        b.SubMesh(1);
        // The end plates' inner faces lie 0.06 inside the half width, just where the blade ends.
        // Change the blade's width and these must move with it.
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * (m.Width / 2f - 0.05f), y + 0.33f, -1.97f), new Vector3(0.02f, 0.16f, 0.42f), Color.White);
    }

    static void Splitter(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(1);
        b.Box(new Vector3(0f, -0.25f, 2.16f), new Vector3(m.Width - 0.04f, 0.025f, 0.24f), Color.White);
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * 0.7f, -0.17f, 2.2f), new Vector3(0.02f, 0.14f, 0.14f), Color.White);
    }

    static void SideSkirts(MeshBuilder b, CarBodies.Metrics m)
    {
        b.SubMesh(1);
        // The skirts end at z ±0.8, short of the wheel arches in CarModel's outline, which reach
        // in to ±0.83.
        for (int side = -1; side <= 1; side += 2)
            b.Box(new Vector3(side * (m.Width / 2f + 0.02f), CarModel.BodyBottom + 0.04f, 0f), new Vector3(0.06f, 0.09f, 1.6f), Color.White);
    }

    /// <summary>A steering wheel facing −Z (towards the driver), centred on its hub.</summary>
    public static Mesh SteeringWheel(string style, PartDetail detail = PartDetail.Near)
    {
        var b = CarDetail.Builder(style + " steering wheel", detail);
        var c = Color.White;
        switch (style)
        {
            case "sport":
                b.Torus(Vector3.Zero, Vector3.UnitZ, 0.16f, 0.028f, 24, 8, c);
                b.Cylinder(Vector3.Zero, Vector3.UnitZ, 0.055f, 0.05f, 12, c);
                // Each spoke's box is centred halfway out, so 0.16 long at 0.08 runs from the
                // hub's centre to the ring's centre line. A new ring radius needs new spoke
                // figures.
                b.Box(new Vector3(0f, -0.08f, 0f), new Vector3(0.05f, 0.16f, 0.02f), c);
                b.Box(new Vector3(0.08f, 0.0f, 0f), new Vector3(0.16f, 0.05f, 0.02f), c);
                b.Box(new Vector3(-0.08f, 0.0f, 0f), new Vector3(0.16f, 0.05f, 0.02f), c);
                break;
            case "racing":
                // A flat-bottomed rim: the ring's lower part cut off by a straight bar, with grips.
                b.Torus(new Vector3(0f, 0.02f, 0f), Vector3.UnitZ, 0.13f, 0.026f, 24, 8, c);
                // The ring is a full torus whose centre line bottoms out at y -0.11; this bar
                // spans -0.125 to -0.075 and covers it there.
                b.Box(new Vector3(0f, -0.1f, 0f), new Vector3(0.24f, 0.05f, 0.05f), c);
                b.RoundedBox(Vector3.Zero, new Vector3(0.2f, 0.1f, 0.04f), 0.02f, 2, c);
                b.Box(new Vector3(0f, 0.16f, -0.01f), new Vector3(0.02f, 0.03f, 0.03f), c);
                break;
            default:
                b.Torus(Vector3.Zero, Vector3.UnitZ, 0.17f, 0.022f, 24, 8, c);
                b.Cylinder(Vector3.Zero, Vector3.UnitZ, 0.05f, 0.05f, 12, c);
                b.Box(new Vector3(0f, -0.08f, 0f), new Vector3(0.03f, 0.16f, 0.02f), c);
                b.Box(new Vector3(0.085f, 0f, 0f), new Vector3(0.17f, 0.03f, 0.02f), c);
                b.Box(new Vector3(-0.085f, 0f, 0f), new Vector3(0.17f, 0.03f, 0.02f), c);
                break;
        }
        // Shared by all styles: it runs from the hub to z 0.3, away from the driver.
        b.Cylinder(new Vector3(0f, 0f, 0.15f), Vector3.UnitZ, 0.025f, 0.3f, 8, c); // column
        return b.Build();
    }

    /// <summary>Bucket seats with harness bars and a roll cage, no rear bench.</summary>
    public static Mesh RacingInterior(PartDetail detail = PartDetail.Near)
    {
        // Takes the same argument as CarModel.Interior, so CarLooks can grade both cabins through
        // one helper.
        var b = CarDetail.Builder("racing interior", detail);
        var c = Color.White;
        b.Box(new Vector3(0f, 0.34f, 0.36f), new Vector3(1.46f, 0.12f, 0.3f), c);                    // dashboard, under the low windscreen
        // The forward bars of the cage slope down to about y 0.40, z 0.29, which is the top of the
        // dashboard; move one and the other must follow.
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * 0.38f;
            b.RoundedBox(new Vector3(x, 0.16f, -0.2f), new Vector3(0.46f, 0.12f, 0.5f), 0.05f, 2, c);   // low cushion
            b.RoundedBox(new Vector3(x, 0.5f, -0.48f), new Vector3(0.46f, 0.62f, 0.1f), 0.05f, 2, c);   // tall shell
            b.RoundedBox(new Vector3(x - 0.21f, 0.4f, -0.38f), new Vector3(0.06f, 0.42f, 0.22f), 0.03f, 2, c); // side bolsters
            b.RoundedBox(new Vector3(x + 0.21f, 0.4f, -0.38f), new Vector3(0.06f, 0.42f, 0.22f), 0.03f, 2, c);
            // The cage: a hoop each side from the floor to the roof, and a bar along the roof.
            b.Cylinder(new Vector3(side * 0.66f, 0.42f, -0.7f), Vector3.UnitY, 0.025f, 0.76f, 8, c);
            // Forward bars down the inside of the windscreen pillars to the dashboard.
            b.Cylinder(new Vector3(side * 0.62f, 0.58f, -0.1f), Vector3.Normalize(new Vector3(0f, -0.36f, 0.8f)), 0.025f, 0.86f, 8, c);
        }
        // As long as the hoops are apart (2 × 0.66) and at the height of their tops, 0.8, so it
        // joins them.
        b.Cylinder(new Vector3(0f, 0.8f, -0.7f), Vector3.UnitX, 0.025f, 1.32f, 8, c);
        // A single brace on the centre line, rising forward at 45° from about y 0.10, z -1.42 to y
        // 0.74, z -0.78.
        b.Cylinder(new Vector3(0f, 0.42f, -1.1f), Vector3.Normalize(new Vector3(0f, 1f, 1f)), 0.025f, 0.9f, 8, c);
        return b.Build();
    }
}
