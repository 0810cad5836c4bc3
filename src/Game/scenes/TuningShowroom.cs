/*
 * Builds the static room around the garage car from generated meshes. Build lays the floor and
 * turntable, which carry colliders and the street tag, then adds walls, light strips and lamps,
 * which are only drawn. Positions are worked out by hand from the wall and floor faces, so moving
 * a surface means moving what sits on it.
 */
using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// The garage's showroom: a polished dark floor, a turntable the car stands on, back walls with light
/// strips, and lamps hung over the car, lit by a soft high light that casts the car's shadow.
/// </summary>
static class TuningShowroom
{
    /// <summary>
    /// Height of the turntable's upper face above the floor at y 0; the table's centre, its
    /// thickness and the ring's height all derive from it.
    /// </summary>
    public const float TurntableTop = 0.06f;

    public static void Build(Scene scene)
    {
        Stage.Sun(scene, new Vector3(68f, -35f, 0f), 0.85f, new Color(1f, 0.97f, 0.92f));
        var floor = scene.CreateObject("Floor");
        floor.Tag = Tags.Street;
        // The collider is 1 thick and centred at -0.5, so its top is at y 0. The mesh is raised by
        // 0.5 within the object to lie on that same face.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f) });
        var floorMesh = new MeshBuilder("showroom floor").PlaneGrid(new Vector3(0f, 0.5f, 0f), new Vector2(60f, 60f), 30, 30, Color.White, 2f).Build();
        MeshRenderer.On(floor, floorMesh, new Material("polished floor", new Color(0.16f, 0.17f, 0.19f)) { Smoothness = 0.92f }).IsStatic = true;

        var table = scene.CreateObject("Turntable");
        table.Tag = Tags.Street;
        // Half the thickness up, so the collider spans from the floor at 0 to TurntableTop.
        table.Transform.Position = new Vector3(0f, TurntableTop / 2f, 0f);
        table.AddComponent(new BoxCollider { Size = new Vector3(6.4f, TurntableTop, 6.4f) });
        var tableMesh = new MeshBuilder("turntable").Cylinder(Vector3.Zero, Vector3.UnitY, 3.3f, TurntableTop, 64, Color.White).Build();
        MeshRenderer.On(table, tableMesh, new Material("turntable", new Color(0.32f, 0.33f, 0.36f)) { Smoothness = 0.7f }).IsStatic = true;
        var ring = scene.CreateObject("Turntable ring");
        ring.Transform.Position = new Vector3(0f, TurntableTop, 0f);
        MeshRenderer.On(ring, new MeshBuilder("ring").Torus(Vector3.Zero, Vector3.UnitY, 3.3f, 0.035f, 64, 6, Color.White).Build(),
            new Material("ring light", new Color(0.9f, 0.75f, 0.3f)) { Emission = new Color(0.9f, 0.65f, 0.2f) }).IsStatic = true;

        var wall = new Material("wall", new Color(0.22f, 0.24f, 0.28f)) { Smoothness = 0.2f };
        var strip = new Material("light strip", new Color(0.95f, 0.95f, 1f)) { Emission = new Color(0.85f, 0.88f, 1f) };
        Wall(scene, "Back wall", new Vector3(0f, 4f, 11f), new Vector3(30f, 8f, 0.4f), wall);
        Wall(scene, "Left wall", new Vector3(-13f, 4f, 0f), new Vector3(0.4f, 8f, 30f), wall);
        Wall(scene, "Right wall", new Vector3(13f, 4f, 0f), new Vector3(0.4f, 8f, 30f), wall);
        Wall(scene, "Front wall", new Vector3(0f, 4f, -13f), new Vector3(30f, 8f, 0.4f), wall);
        // Five strips per wall, at -10, -5, 0, 5 and 10. The back wall's inner face is at 10.8 and
        // a strip spans 10.72 to 10.78, so it floats 0.02 in front and the two surfaces do not
        // flicker against each other. The side walls keep the same gap, from 12.8 to 12.78.
        for (int i = -2; i <= 2; i++)
        {
            Wall(scene, "Strip", new Vector3(i * 5f, 3.4f, 10.75f), new Vector3(0.16f, 4.6f, 0.06f), strip);
            Wall(scene, "Strip", new Vector3(-12.75f, 3.4f, i * 5f), new Vector3(0.06f, 4.6f, 0.16f), strip);
            Wall(scene, "Strip", new Vector3(12.75f, 3.4f, i * 5f), new Vector3(0.06f, 4.6f, 0.16f), strip);
        }
        Wall(scene, "Skirting", new Vector3(0f, 0.1f, 10.75f), new Vector3(30f, 0.2f, 0.1f), strip);

        var lamp = new Material("lamp", new Color(1f, 0.96f, 0.88f)) { Emission = new Color(1f, 0.93f, 0.8f) };
        // One mesh and one material serve all the lamps; a change to either shows on each of them.
        var lampMesh = new MeshBuilder("lamp").Cylinder(Vector3.Zero, Vector3.UnitY, 0.35f, 0.08f, 20, Color.White).Build();
        Vector3[] lamps = [new(-3f, 5.2f, -2.5f), new(3f, 5.2f, -2.5f), new(-3f, 5.2f, 2.5f), new(3f, 5.2f, 2.5f), new(0f, 5.4f, 0f)];
        foreach (var p in lamps)
        {
            var obj = scene.CreateObject("Ceiling lamp");
            obj.Transform.Position = p;
            // The lamp bodies hang between the high sun and the car, so without this their shadows
            // could fall into the scene.
            MeshRenderer.On(obj, lampMesh, lamp).CastShadows = false;
            obj.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.94f, 0.84f), Intensity = 1.6f, Range = 9f, Shadows = false, HaloSize = 0.5f });
        }
    }

    /// <summary>
    /// Adds a drawn box and no collider; position is the box's centre. The strips and the skirting
    /// use it too.
    /// </summary>
    static void Wall(Scene scene, string name, Vector3 position, Vector3 size, Material material)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        MeshRenderer.On(obj, MeshBuilder.CreateBox(size), material).IsStatic = true;
    }
}
