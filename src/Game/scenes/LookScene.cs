/*
 * Builds a street scene entirely in code: meshes from MeshBuilder, two painted textures and plain
 * materials. Both entry points go through Build, which sets the sun and camera, then lays the
 * street, then the car, then a street lamp. The evening flag is handed down and changes the sun,
 * the emission colours and the light intensities, while the objects and their places stay the
 * same. One seeded random source runs through the street's buildings, so the order of its draws is
 * part of the result.
 */
using System.Numerics;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Game.Content;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The renderer's test bed: a street between two rows of buildings, a car-sized body with paint, glass
/// and chrome, its blob shadow, exhaust smoke, brake and reversing lamps and a street lamp. "look" shows
/// midday; "look-evening" a low sun, lit windows, the car's rear lamps on and the street lamp burning.
/// </summary>
public static class LookScene
{
    public const string Name = "look";
    public const string EveningName = "look-evening";
    /// <summary>
    /// Used both as a layer number and as a bit position: the shadow projector's mask is 1 &lt;&lt;
    /// 8 = 256. The car's body, wheels and parts must all carry it for that mask to cover them.
    /// </summary>
    public const int CarLayer = 8;

    public static void BuildDay(Scene scene) => Build(scene, evening: false);
    public static void BuildEvening(Scene scene) => Build(scene, evening: true);

    static void Build(Scene scene, bool evening)
    {
        var random = new GameRandom(7);   // a fixed street: the same picture every run

        Stage.Sun(scene, evening ? new Vector3(9f, -62f, 0f) : new Vector3(58f, 35f, 0f), evening ? 1.15f : 1f);

        Stage.MainCamera(scene, new Vector3(-3.9f, 1.7f, -6.6f), new Vector3(0.9f, 0.7f, 1.5f),
            new Camera { FieldOfView = 55f, NearPlane = 0.1f, FarPlane = 600f });

        BuildStreet(scene, random, evening);
        BuildCar(scene, new Vector3(0.9f, 0f, 0.5f), evening);

        // A street lamp on the far pavement, ahead of the car.
        var lampMetal = new Material("lamp metal", new Color(0.25f, 0.27f, 0.3f)) { Smoothness = 0.5f };
        var lampPost = scene.CreateObject("Street lamp");
        lampPost.Transform.Position = new Vector3(4.9f, 0f, 9f);
        // The post is 5.2 tall about a centre at 2.6, so it stands on the ground. The arm spans x
        // -1.25 to 0.05 from the post, reaching back towards the road.
        var post = new MeshBuilder("lamp post")
            .Cylinder(new Vector3(0, 2.6f, 0), Vector3.UnitY, 0.08f, 5.2f, 12, Color.White)
            .Box(new Vector3(-0.6f, 5.15f, 0), new Vector3(1.3f, 0.1f, 0.12f), Color.White);
        MeshRenderer.On(lampPost, post.Build(), lampMetal).IsStatic = true;
        var bulb = scene.CreateObject("Lamp bulb", lampPost.Transform);
        // Local to the post: 4.9 - 1.15 puts the bulb at x 3.75, just inside the road's edge at 4.
        bulb.Transform.LocalPosition = new Vector3(-1.15f, 5.0f, 0);
        MeshRenderer.On(bulb, new MeshBuilder("bulb").RoundedBox(Vector3.Zero, new Vector3(0.45f, 0.14f, 0.25f), 0.05f, 2, Color.White).Build(),
            new Material("bulb", new Color(0.9f, 0.9f, 0.85f)) { Emission = evening ? new Color(1f, 0.8f, 0.5f) : new Color(0.1f, 0.1f, 0.1f) });
        bulb.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.78f, 0.5f), Intensity = evening ? 1.6f : 0f, Range = 11f, HaloSize = 1.6f });
    }

    static void BuildStreet(Scene scene, GameRandom random, bool evening)
    {
        var asphalt = new Material("asphalt", Color.White) { Texture = AsphaltTexture(), Tiling = new Vector2(0.25f, 0.25f), Smoothness = 0.15f };
        var pavement = new Material("pavement", new Color(0.62f, 0.6f, 0.57f)) { Texture = CityLook.Slabs(), Tiling = new Vector2(0.5f, 0.5f), Smoothness = 0.1f };
        var paint = new Material("road paint", new Color(0.92f, 0.92f, 0.88f)) { Smoothness = 0.25f };
        var kerb = new Material("kerb", new Color(0.55f, 0.55f, 0.55f));

        // Centred on z 60 and 200 long, so the road runs from z -40 to 160, and from x -4 to 4.
        // The pavements and kerbs share that length and centre.
        Static(scene, "Road", new MeshBuilder("road").PlaneGrid(new Vector3(0, 0, 60), new Vector2(8f, 200f), 4, 50, Color.White, uvTile: 1f).Build(), asphalt);
        for (int side = -1; side <= 1; side += 2)
        {
            var walk = new MeshBuilder("pavement");
            // Covers 4 to 8 on either side, with its top at 0.15. The box is built in world
            // coordinates, which WorldUvs relies on.
            walk.Box(new Vector3(side * 6f, 0.075f, 60), new Vector3(4f, 0.15f, 200f), Color.White);
            Static(scene, "Pavement", WorldUvs(walk.Build()), pavement);
            // Spans 3.95 to 4.15 and stands 0.17 high, so it overlaps the seam between road and
            // pavement and rises 2 cm above the slabs. This mesh is centred on its own origin,
            // hence the position argument.
            Static(scene, "Kerb", MeshBuilder.CreateBox(new Vector3(0.2f, 0.17f, 200f)), kerb, new Vector3(side * 4.05f, 0.085f, 60));
        }
        var dashes = new MeshBuilder("centre line");
        // Dashes of 3 m with gaps of 3 m, the last centred on z 156. Each one's underside is 1 mm
        // above the road, so the two surfaces never share a plane and flicker.
        for (float z = -30; z < 160; z += 6f) dashes.Box(new Vector3(0, 0.006f, z), new Vector3(0.15f, 0.01f, 3f), Color.White);
        Static(scene, "Centre line", dashes.Build(), paint);
        // Sunk 2 cm so that it doesn't fight with the road surface at height 0.
        Static(scene, "Ground", new MeshBuilder("ground").PlaneGrid(new Vector3(0, -0.02f, 60), new Vector2(400f, 400f), 8, 8, Color.White).Build(),
            new Material("ground", new Color(0.33f, 0.36f, 0.3f)));

        // Two rows of buildings with windows; four façade colours share one window texture.
        var windows = WindowTexture();
        Color[] facades = { new(0.78f, 0.7f, 0.6f), new(0.6f, 0.62f, 0.66f), new(0.72f, 0.5f, 0.42f), new(0.86f, 0.84f, 0.78f) };
        var materials = new Material[facades.Length];
        for (int i = 0; i < facades.Length; i++)
            materials[i] = new Material("facade " + i, facades[i])
            {
                Texture = windows,
                Tiling = new Vector2(1f / 3f, 1f / 3.2f),
                Smoothness = 0.3f,
                Emission = evening ? new Color(0.12f, 0.09f, 0.05f) : Color.Black,
            };
        // The row at negative x is finished before the other begins, and both draw from the same
        // random source. An extra or reordered draw therefore changes every building after it, in
        // both rows.
        for (int side = -1; side <= 1; side += 2)
        {
            float z = -20f;
            // Tests where a building starts, not where it ends: one begun just short of 150 can
            // reach nearly 166.
            while (z < 150f)
            {
                // Width runs along the street (z) and depth away from it (x), which is why the
                // size vector below takes depth first.
                float width = random.Range(8f, 16f), depth = random.Range(10f, 16f), height = random.Range(9f, 30f);
                var b = new MeshBuilder("building");
                var size = new Vector3(depth, height, width);
                // Adding half the depth keeps every front at 8.2, 0.2 beyond the pavement: a depth
                // of 10 gives a centre at 13.2 and a span of 8.2 to 18.2. Half the height rests
                // the base on the ground.
                var centre = new Vector3(side * (8.2f + depth * 0.5f), height * 0.5f, z + width * 0.5f);
                b.Box(centre, size, Color.White);
                Static(scene, "Building", WorldUvs(b.Build()), materials[random.Range(0, materials.Length)]);
                z += width + random.Range(0.3f, 2f);
            }
        }
    }

    static void BuildCar(Scene scene, Vector3 at, bool evening)
    {
        var car = scene.CreateObject("Car");
        car.Layer = CarLayer;
        car.Transform.Position = at;
        car.Transform.Rotation = Transform.FromEuler(0f, -8f, 0f);

        var paint = new Material("paint", new Color(0.72f, 0.06f, 0.08f)) { Smoothness = 0.82f };
        var glass = new Material("glass", new Color(0.12f, 0.18f, 0.24f, 0.5f)) { Mode = RenderMode.Transparent, Smoothness = 0.95f };
        var chrome = new Material("chrome", new Color(0.8f, 0.82f, 0.85f)) { Smoothness = 1f };
        var rubber = new Material("tyre", new Color(0.07f, 0.07f, 0.08f)) { Smoothness = 0.1f };
        var brake = new Material("brake lamp", new Color(0.45f, 0.02f, 0.02f)) { Emission = evening ? new Color(1f, 0.08f, 0.05f) : Color.Black, Smoothness = 0.9f };
        var reverse = new Material("reversing lamp", new Color(0.8f, 0.8f, 0.78f)) { Emission = evening ? new Color(0.9f, 0.9f, 0.85f) : Color.Black, Smoothness = 0.9f };
        // Glows the same by day and in the evening, unlike the rear lamps, and has no light object
        // to go with it.
        var head = new Material("head lamp", new Color(0.9f, 0.9f, 0.85f)) { Emission = new Color(0.5f, 0.5f, 0.45f), Smoothness = 0.9f };

        // Body: a rounded lower hull and an extruded cabin, one mesh with three material slots.
        var body = new MeshBuilder("car body");
        // SubMesh numbers must match the order of the renderer's materials: 0 paint, 1 glass, 2
        // chrome. The hull's top is at 0.62 + 0.31 = 0.93.
        body.SubMesh(0).RoundedBox(new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.62f, 4.3f), 0.22f, 3, Color.White);
        // The cabin's side profile: the first number runs along the car, with the front positive,
        // and the second is height. Its floor at 0.9 lies 3 cm inside the hull, so no gap shows
        // between them.
        Vector2[] cabin = { new(-1.55f, 0.9f), new(1.05f, 0.9f), new(0.35f, 1.38f), new(-1.05f, 1.38f), new(-1.75f, 0.95f) };
        body.SubMesh(1).Extrude(cabin, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 1.56f, Color.White);
        body.SubMesh(2).RoundedBox(new Vector3(0, 0.42f, 2.17f), new Vector3(1.7f, 0.16f, 0.12f), 0.05f, 2, Color.White)
            .RoundedBox(new Vector3(0, 0.42f, -2.17f), new Vector3(1.7f, 0.16f, 0.12f), 0.05f, 2, Color.White);
        var bodyRenderer = MeshRenderer.On(car, body.Build(), paint);
        bodyRenderer.Materials.Add(glass);
        bodyRenderer.Materials.Add(chrome);
        // A roof panel over the glass so the cabin reads as painted pillars and a painted top.
        var roof = new MeshBuilder("roof").RoundedBox(new Vector3(0, 1.385f, -0.35f), new Vector3(1.54f, 0.05f, 1.36f), 0.02f, 1, Color.White).Build();
        Part(car, "Roof", roof, paint);

        for (int i = 0; i < 4; i++)
        {
            // Odd and even pick the side, the first two are the front pair: wheel 1 is at (0.82,
            // 1.35), wheel 2 at (-0.82, -1.3).
            float x = i % 2 == 0 ? -0.82f : 0.82f, z = i < 2 ? 1.35f : -1.3f;
            var wheel = scene.CreateObject("Wheel " + i, car.Transform);
            wheel.Layer = CarLayer;
            // Hub height equals the tyre's outer radius, 0.24 + 0.1, so the wheels touch the
            // ground when the car stands at height 0.
            wheel.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            var tyre = new MeshBuilder("wheel");
            tyre.SubMesh(0).Torus(Vector3.Zero, Vector3.UnitX, 0.24f, 0.1f, 24, 10, Color.White);
            // Shifted 0.02 outwards by the sign of x, which brings the hub's outer face to 0.1,
            // level with the side of the tyre.
            tyre.SubMesh(1).Cylinder(new Vector3(MathF.Sign(x) * 0.02f, 0, 0), Vector3.UnitX, 0.2f, 0.16f, 20, Color.White);
            var r = MeshRenderer.On(wheel, tyre.Build(), rubber);
            r.Materials.Add(chrome);
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var lamp = new MeshBuilder("brake lamp").RoundedBox(new Vector3(side * 0.66f, 0.76f, -2.14f), new Vector3(0.32f, 0.12f, 0.06f), 0.02f, 1, Color.White).Build();
            Part(car, "Brake lamp", lamp, brake);
            var back = new MeshBuilder("reversing lamp").RoundedBox(new Vector3(side * 0.4f, 0.76f, -2.14f), new Vector3(0.14f, 0.1f, 0.06f), 0.02f, 1, Color.White).Build();
            Part(car, "Reversing lamp", back, reverse);
            var white = car.Scene.CreateObject("Reversing light", car.Transform);
            // Behind the hull's end at -2.15, so the light sits outside the body rather than
            // within it.
            white.Transform.LocalPosition = new Vector3(side * 0.4f, 0.76f, -2.25f);
            white.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.97f, 0.9f), Intensity = evening ? 0.7f : 0f, Range = 3f, HaloSize = 0.35f });
            var front = new MeshBuilder("head lamp").RoundedBox(new Vector3(side * 0.64f, 0.72f, 2.14f), new Vector3(0.34f, 0.13f, 0.06f), 0.03f, 1, Color.White).Build();
            Part(car, "Head lamp", front, head);
            var glow = car.Scene.CreateObject("Brake light", car.Transform);
            glow.Transform.LocalPosition = new Vector3(side * 0.66f, 0.76f, -2.25f);
            glow.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.1f, 0.05f), Intensity = evening ? 1.2f : 0f, Range = 3.5f, HaloSize = 0.55f });
        }

        car.AddComponent(new ShadowProjector { Size = new Vector2(2.1f, 4.6f), Opacity = 0.55f, Reach = 2.5f, StartHeight = 0.6f, IgnoreLayers = 1 << CarLayer });

        var exhaust = scene.CreateObject("Exhaust", car.Transform);
        exhaust.Transform.LocalPosition = new Vector3(-0.55f, 0.3f, -2.25f);
        exhaust.Transform.LocalRotation = Transform.FromEuler(-20f, 180f, 0f);
        // At 22 a second for 2.6 seconds, about 57 puffs are alive once the flow is steady. The
        // end colour's alpha of 0 fades each out before it is removed.
        exhaust.AddComponent(new ParticleEmitter
        {
            Rate = 22f, Lifetime = 2.6f, StartSpeed = 1.1f, SpreadAngle = 18f, StartSize = 0.25f, EndSize = 1.6f,
            Velocity = new Vector3(0.25f, 0.35f, 0f), Drag = 0.8f,
            StartColor = new Color(0.75f, 0.75f, 0.76f, 0.55f), EndColor = new Color(0.85f, 0.85f, 0.86f, 0f),
        });
    }

    /// <summary>
    /// Expects a mesh built in the car's own coordinates: the new child gets no position of its
    /// own.
    /// </summary>
    static void Part(SceneObject car, string name, Mesh mesh, Material material)
    {
        var part = car.Scene.CreateObject(name, car.Transform);
        part.Layer = CarLayer;
        MeshRenderer.On(part, mesh, material);
    }

    /// <summary>
    /// Leave the position null for a mesh already built in world coordinates; giving one as well
    /// would shift it twice.
    /// </summary>
    static void Static(Scene scene, string name, Mesh mesh, Material material, Vector3? position = null)
    {
        var obj = scene.CreateObject(name);
        if (position is { } p) obj.Transform.Position = p;
        MeshRenderer.On(obj, mesh, material).IsStatic = true;
    }

    /// <summary>Replaces a box's uvs with metres along each face, so one tiled texture fits any size.</summary>
    static Mesh WorldUvs(Mesh mesh)
    {
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vector3 p = mesh.Positions[i], n = mesh.Normals[i];
            // Picks the plane by the face's main axis, so it suits boxes with axis-aligned
            // normals. On a street front, the point (8.2, 6.4, 3) gets uv (3, 6.4), which the
            // façade tiling of 1/3 and 1/3.2 turns into one bay along and two storeys up.
            mesh.Uvs[i] = MathF.Abs(n.Y) > 0.5f ? new Vector2(p.X, p.Z)
                : MathF.Abs(n.X) > 0.5f ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y);
        }
        mesh.Commit();
        return mesh;
    }

    static Texture AsphaltTexture()
    {
        var t = new Texture(128, 128, "asphalt");
        t.Fill((x, y) =>
        {
            // Broad patches plus fine grain; the weights add up to 1, so the sum stays within the
            // range of the noise itself.
            float n = Perlin.Noise(x * 0.09f, y * 0.09f) * 0.6f + Perlin.Noise(x * 0.5f, y * 0.5f) * 0.4f;
            float g = 0.2f + 0.1f * n;
            return new Color(g, g, g * 1.03f);
        });
        return t;
    }

    /// <summary>One window bay of a façade: wall with a framed, dark glass window in the middle.</summary>
    static Texture WindowTexture()
    {
        var t = new Texture(64, 64, "window");
        t.Fill((x, y) =>
        {
            bool window = x >= 14 && x < 50 && y >= 14 && y < 54;
            // A border 2 texels wide plus a centre bar at 31 and 32, the middle of 14 to 49. These
            // texels also count as window, so the frame has to be tested first.
            bool frame = window && (x < 16 || x >= 48 || y < 16 || y >= 52 || x == 31 || x == 32);
            if (frame) return new Color(0.35f, 0.35f, 0.36f);
            if (window) { float k = 0.25f + 0.2f * (y - 14) / 40f; return new Color(k * 0.8f, k * 0.9f, k * 1.1f); }
            // A white wall leaves the material's own colour unchanged, which lets all the façade
            // colours share this texture.
            return Color.White;
        });
        return t;
    }
}
