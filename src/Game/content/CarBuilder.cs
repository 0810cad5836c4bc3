/*
 * Builds a complete car as a tree of scene objects under one root. Build takes its figures from a
 * CarDefinition and its colours from a CarLook where set, creates the physics body, visible parts,
 * lamps, camera views and sounds through the small helpers, and then passes the collected
 * references to the control and tuning components. Variants of parts are created up front with the
 * first one active, so Build must finish creating them before it wires those components. Lamp and
 * light-bar meshes are shared between cars, while materials are created per car.
 */
using System.Numerics;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Audio;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>What differs between the cars a scene places; colours and tint left unset come from the car's definition.</summary>
public sealed class CarLook
{
    /// <summary>
    /// Also starts the names of the car's paint and glass materials.
    /// </summary>
    public string name = "Car";
    public Color? paint;
    /// <summary>
    /// Applied to the materials of all rim designs, not only to the design fitted at first.
    /// </summary>
    public Color? rim;
    /// <summary>Alpha of the windows: 0.35 clear .. 0.85 dark tint.</summary>
    public float? tint;
    /// <summary>The car carries a police light bar on its roof.</summary>
    public bool police;
    /// <summary>The player drives it: its sounds are heard as the driver hears them, not from a point in the world.</summary>
    public bool player;
}

/// <summary>
/// Assembles a complete drivable car as scene data would: the rigid body and its collision boxes, the
/// "Body" with the paint in slot 0 and the glass in slot 1, trim and interior, four wheel models, the
/// cabin's steering wheel, brake and reversing lamps, the engine and gear sounds, the surface-effect
/// template, two fixed camera viewpoints and a rear viewpoint, and a <see cref="VehicleControl2"/>
/// with its records filled in from a <see cref="CarDefinition"/> (the stock car unless told otherwise).
/// The car is tagged <see cref="Tags.Car"/>. The player's car gets the player as its driver.
/// </summary>
public static partial class CarBuilder
{
    static readonly Color Trim = new(0.08f, 0.085f, 0.09f);
    static readonly Color TyreColor = new(0.06f, 0.06f, 0.065f);
    static readonly Color TailLens = new(0.45f, 0.03f, 0.03f);
    static readonly Color ReverseLens = new(0.75f, 0.75f, 0.72f);

    /// <summary>
    /// The lamp meshes are built on first use and then shared by the cars; the negative Z direction
    /// makes these lenses face backwards, while the headlamp below faces forwards.
    /// </summary>
    static readonly Lazy<Mesh> tailLamp = new(() => CarModel.Lamp(new Vector2(0.34f, 0.12f), -Vector3.UnitZ));
    static readonly Lazy<Mesh> smallLamp = new(() => CarModel.Lamp(new Vector2(0.14f, 0.07f), -Vector3.UnitZ));
    static readonly Lazy<Mesh> headLamp = new(() => CarModel.Lamp(new Vector2(0.36f, 0.1f), Vector3.UnitZ));
    static readonly Lazy<Mesh> barBase = new(() => CarDetail.From(CarModel.LightBarBase(), CarModel.LightBarBase(far: true), CarDetail.BodyFrom));
    static readonly Lazy<Mesh> barDome = new(() => CarDetail.From(CarModel.LightBarDome(), CarModel.LightBarDome(far: true), CarDetail.BodyFrom));

    /// <summary>The per-wheel smoke or dust: a soft grey puff that the surface table recolours.</summary>
    public static readonly Template WheelSmoke = new("WheelSmoke", root => root.AddComponent(new ParticleEmitter
    {
        Emitting = false,
        Rate = 36f,
        Lifetime = 1.4f,
        StartColor = new Color(0.85f, 0.85f, 0.85f, 0.55f),
        EndColor = new Color(0.85f, 0.85f, 0.85f, 0f),
        StartSize = 0.45f,
        EndSize = 1.9f,
        StartSpeed = 0.6f,
        Velocity = new Vector3(0f, 0.7f, 0f),
        SpreadAngle = 60f,
        Drag = 1.2f,
        MaxParticles = 96,
    }));

    /// <summary>Builds the car at <paramref name="position"/> facing <paramref name="yaw"/> degrees; call inside the scene's build.</summary>
    public static VehicleControl2 Build(Scene scene, CarLook look, Vector3 position, float yaw, VehicleControl2.HitGround[] surfaces,
        CarDefinition? definition = null)
    {
        // Without a definition the stock car is built; the look's colours and tint still take
        // precedence over either one's.
        var car = definition ?? CarDefinitions.Stock;
        var root = scene.CreateObject(look.name);
        root.Tag = Tags.Car;
        root.Transform.Position = position;
        root.Transform.Rotation = Transform.FromEuler(0f, yaw, 0f);

        // The centre of mass is not set here, unlike in BuildTestCar: it goes to the control
        // through carSetting further down.
        root.AddComponent(new RigidBody
        {
            Mass = car.mass,
            InertiaTensor = Vector(car.inertia),
            AngularDrag = car.angularDrag,
        });
        var hull = scene.CreateObject("Hull", root.Transform);
        // The lower of two boxes that approximate the car: centred at 0.1 and 0.66 high, it spans
        // y from -0.23 to 0.43.
        hull.AddComponent(new BoxCollider { Size = new Vector3(CarModel.Width, 0.66f, CarModel.Length), Center = new Vector3(0f, 0.1f, 0f) });
        var cabin = scene.CreateObject("Cabin", root.Transform);
        // The upper box is narrower and shorter, spanning y from 0.495 to 0.945 and z from -1.5 to
        // 0.7, so the bonnet and tail stay low for collisions.
        cabin.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.45f, 2.2f), Center = new Vector3(0f, 0.72f, -0.4f) });

        // This one material instance is used by the body and by the version parts, so a change to
        // its colour shows on both.
        var paint = new Material(look.name + " paint", look.paint ?? Colour(car.look.paint)) { Smoothness = 0.75f };
        // The tint becomes the alpha and is held within 0.2 to 0.95, so a tint of 1 still lets a
        // little through and a tint of 0 still leaves visible glass.
        var glass = new Material(look.name + " glass", new Color(0.1f, 0.14f, 0.18f, Maths.Clamp(look.tint ?? car.look.tint, 0.2f, 0.95f)))
        {
            Mode = RenderMode.Transparent, Smoothness = 0.95f,
        };
        var bodyObject = scene.CreateObject("Body", root.Transform);
        var bodyRenderer = new MeshRenderer { Mesh = CarLooks.Bodies[0] };
        // The order matters: slot 0 paints the shell and slot 1 covers the glasshouse, following
        // the sub-mesh numbers of the body meshes.
        bodyRenderer.Materials.Add(paint);
        bodyRenderer.Materials.Add(glass);
        bodyObject.AddComponent(bodyRenderer);
        var trimMaterial = new Material("trim", Trim) { Smoothness = 0.3f };
        var chrome = new Material("chrome", new Color(0.85f, 0.86f, 0.88f)) { Smoothness = 0.95f };
        Part(scene, "Trim", root.Transform, CarLooks.Trim, trimMaterial);
        var interior = Part(scene, "Interior", root.Transform, CarLooks.Interior, new Material("interior", new Color(0.16f, 0.15f, 0.14f)) { Smoothness = 0.1f });
        var interiorRacing = Part(scene, "InteriorRacing", root.Transform, CarLooks.RacingInterior, new Material("racing interior", new Color(0.1f, 0.1f, 0.11f)) { Smoothness = 0.3f });
        // Both interiors exist from the start and go to the tuning component; the car begins with
        // the ordinary one showing.
        interiorRacing.SetActive(false);

        // Each version's own parts share the body's paint, so they take its colour with it.
        var versionGroup = scene.CreateObject("Versions", root.Transform);
        // One object is made for each version, with the array index as the version number. Only
        // version 0 starts active, so the parts of different versions do not show together.
        int versionCount = CarLooks.Versions.Count;
        var versionObjects = new SceneObject[versionCount];
        for (int v = 0; v < versionCount; v++)
        {
            var obj = scene.CreateObject("Version" + v, versionGroup.Transform);
            var renderer = new MeshRenderer { Mesh = CarLooks.VersionParts[v] };
            // Slots 0, 1 and 2 are paint, trim and chrome, and the meshes in VersionParts must
            // number their sub-meshes in the same order.
            renderer.Materials.Add(paint);
            renderer.Materials.Add(trimMaterial);
            renderer.Materials.Add(chrome);
            obj.AddComponent(renderer);
            obj.SetActive(v == 0);
            versionObjects[v] = obj;
        }
        // The column is what the control receives as carSteer. The steering wheels are its
        // children, so turning the column turns whichever wheel is showing.
        var column = scene.CreateObject("SteeringColumn", root.Transform);
        // Low and back enough to sit under the windscreen of every body.
        column.Transform.LocalPosition = new Vector3(-0.38f, 0.5f, 0.04f);
        // The tilt sits on the column, so the steering wheels below it inherit the angle and need
        // no rotation of their own.
        column.Transform.LocalEulerAngles = new Vector3(-22f, 0f, 0f);
        var steeringMaterial = new Material("steering", new Color(0.05f, 0.05f, 0.05f));
        var steerWheels = new SceneObject[versionCount];
        // One steering wheel per version, indexed like versionObjects, with only the first one
        // active.
        for (int v = 0; v < versionCount; v++)
        {
            steerWheels[v] = Part(scene, "SteeringWheel" + v, column.Transform, CarLooks.SteeringWheel(v), steeringMaterial);
            steerWheels[v].SetActive(v == 0);
        }

        // Headlamps glow a little by day; they are not switched.
        var headMaterial = new Material("headlamp", new Color(0.9f, 0.92f, 0.95f)) { Emission = new Color(0.55f, 0.55f, 0.5f), Smoothness = 0.9f };
        // The side runs through -1 and 1, placing the lamps at x = -0.64 and 0.64; both use the
        // same material.
        for (int side = -1; side <= 1; side += 2)
            Part(scene, "HeadLamp", root.Transform, headLamp.Value, headMaterial).Transform.LocalPosition = new Vector3(side * 0.64f, 0.26f, 2.1f);

        // The tyre's material keeps its place when the rim design changes ("tire" in its name).
        var tyreMaterial = new Material("tire", TyreColor) { Smoothness = 0.15f };
        // Each rim design has its own material because smoothness differs by design, though all
        // start in the same colour. Only the first is fitted here; the whole array goes to the
        // tuning component.
        var wheelMaterials = new Material[CarWheels.Designs.Length];
        for (int d = 0; d < wheelMaterials.Length; d++)
            wheelMaterials[d] = new Material("rim " + CarWheels.Designs[d], look.rim ?? Colour(car.look.rim)) { Smoothness = CarLooks.RimSmoothness(d) };
        // These arrays share one index order: 0 front right, 1 front left, 2 back right, 3 back
        // left. WheelMount and the ConnectWheel record below rely on it, so a reordering has to be
        // made in all of them.
        var models = new Transform[4];
        var rims = new SceneObject[4];
        var tyres = new SceneObject[4];
        string[] names = ["WheelFR", "WheelFL", "WheelBR", "WheelBL"];
        for (int i = 0; i < 4; i++)
        {
            // The parent object carries the wheel's position, and the tyre and rim hang below it.
            // The control is given only the parent, so both parts follow when it moves or turns.
            var model = scene.CreateObject(names[i], root.Transform);
            model.Transform.LocalPosition = CarModel.WheelMount(i);
            tyres[i] = Part(scene, "Tyre", model.Transform, CarLooks.Tyres[0], tyreMaterial);
            rims[i] = Part(scene, "Rim", model.Transform, CarLooks.Rims[0], wheelMaterials[0]);
            // The rim's face looks outwards on both sides: the left ones are turned round.
            if (i % 2 == 1) rims[i].Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            models[i] = model.Transform;
        }

        // The arrays are created empty and filled by the loop below; index 0 is the right lamp and
        // index 1 the left.
        var lights = new VehicleControl2.CarLights
        {
            brakeLights = new Light[2],
            reverseLights = new Light[2],
        };
        for (int k = 0; k < 2; k++)
        {
            // The tail lamps sit at x = 0.62 and -0.62. The reversing lamps scale that by 0.62
            // again, which puts them further in, at about 0.38 and -0.38.
            float x = k == 0 ? 0.62f : -0.62f;
            // With a scale of 0.05, an intensity of 8 lights the surroundings as 0.4 would with
            // the unscaled colour.
            lights.brakeLights[k] = Lamp(scene, root.Transform, "BrakeLight", tailLamp.Value, new Vector3(x, 0.3f, -2.1f),
                TailLens, new Color(1f, 0.12f, 0.08f), new Color(0.12f, 0f, 0f), 0.05f);
            lights.reverseLights[k] = Lamp(scene, root.Transform, "ReverseLight", smallLamp.Value, new Vector3(x * 0.62f, 0.3f, -2.1f),
                ReverseLens, new Color(1f, 1f, 0.95f), Color.Black, 0.06f);
        }

        // The viewpoints are children of the car, so they travel and turn with it. The first two
        // go into cameraSwitchView in this order, and the third is kept apart as reverseCamera.
        var views = scene.CreateObject("CameraViews", root.Transform);
        var hood = scene.CreateObject("HoodView", views.Transform);
        hood.Transform.LocalPosition = new Vector3(0f, 0.9f, 0.35f);
        hood.Transform.LocalEulerAngles = new Vector3(4f, 0f, 0f);
        var high = scene.CreateObject("HighView", views.Transform);
        high.Transform.LocalPosition = new Vector3(0f, 3.4f, -8.5f);
        high.Transform.LocalEulerAngles = new Vector3(14f, 0f, 0f);
        var rear = scene.CreateObject("RearView", views.Transform);
        // This viewpoint lies ahead of the nose, at z = 4.6, and its yaw of 180 degrees makes it
        // look back over the car.
        rear.Transform.LocalPosition = new Vector3(0f, 1.9f, 4.6f);
        rear.Transform.LocalEulerAngles = new Vector3(10f, 180f, 0f);

        var sounds = Sounds(scene, root.Transform, look.player);

        // The bar is created only for police cars; its references stay with its own component, so
        // the control needs none.
        if (look.police) PoliceBar(scene, root.Transform);

        // Gathers the figures and the objects made above. The top speed is raised by a tenth, so a
        // stated 200 becomes a limit of 220, and the gear speeds are copied into a new collection,
        // so changing them on one car leaves the definition as it was. The wheel transforms must
        // match the index order of models.
        var control = new VehicleControl2
        {
            activeControl = look.player,
            carWheels = new VehicleControl2.CarWheels
            {
                wheels = new VehicleControl2.ConnectWheel
                {
                    frontWheelDrive = car.wheels.frontWheelDrive, backWheelDrive = car.wheels.backWheelDrive,
                    frontRight = models[0], frontLeft = models[1], backRight = models[2], backLeft = models[3],
                },
                setting = new VehicleControl2.WheelSetting
                {
                    Radius = car.wheels.radius, Weight = car.wheels.weight, Distance = car.wheels.travel,
                    forwardFriction = car.forwardFriction, sidewaysFriction = car.sidewaysFriction,
                },
            },
            carLights = lights,
            carSounds = sounds,
            carParticles = new VehicleControl2.CarParticles { brakeParticlePerfab = WheelSmoke },
            carSetting = new VehicleControl2.CarSetting
            {
                carSteer = column.Transform,
                hitGround = surfaces,
                cameraSwitchView = new List<Transform> { hood.Transform, high.Transform },
                reverseCamera = rear.Transform,
                springs = car.springs,
                dampers = car.dampers,
                carPower = car.power,
                brakePower = car.brake,
                centerOfMass = Vector(car.centerOfMass),
                maxSteerAngle = car.wheels.maxSteerAngle,
                minPitch = car.minPitch,
                maxPitch = car.maxPitch,
                stiffness = car.handling,
            },
            turbo = car.turbo,
            topSpeed = car.topSpeed * 1.1f,
            gearSpeed = [.. car.gearSpeeds],
            reverseTopSpeed = car.reverseTopSpeed,
            shiftUpRpmPercent = car.shiftUpRpmPercent,
            shiftDownRpmPercent = car.shiftDownRpmPercent,
        };
        // Added only now, with its records already filled in, so the component never sits on the
        // car without its wheels, lamps and sounds.
        root.AddComponent(control);
        // Receives the alternatives built above, active or not, and therefore has to come after
        // the loops that create them.
        root.AddComponent(CarLooks.Tuning(versionObjects, steerWheels, wheelMaterials, rims, tyres, models, interior, interiorRacing));
        root.AddComponent(CarLooks.Specs());
        // Other cars get no player input component, and their activeControl is false as well.
        if (look.player) root.AddComponent<PlayerDriveInput>();
        return control;
    }

    /// <summary>
    /// The list needs at least three numbers: a shorter one throws, and further entries are
    /// ignored. Colour below has the same rule.
    /// </summary>
    static Vector3 Vector(IReadOnlyList<float> v) => new(v[0], v[1], v[2]);
    static Color Colour(IReadOnlyList<float> c) => new(c[0], c[1], c[2]);

    /// <summary>
    /// Creates a child with one mesh and one material. No position is set, so callers that need an
    /// offset assign LocalPosition on the result.
    /// </summary>
    static SceneObject Part(Scene scene, string name, Transform parent, Mesh mesh, Material material)
    {
        var obj = scene.CreateObject(name, parent);
        MeshRenderer.On(obj, mesh, material);
        return obj;
    }

    /// <summary>A lamp lens and its light; <paramref name="lightScale"/> tames the light, whose intensity the car drives up to 8.</summary>
    static Light Lamp(Scene scene, Transform parent, string name, Mesh mesh, Vector3 position, Color lens, Color glow, Color idle, float lightScale)
    {
        // Each lamp gets a material of its own, so the lens of one can light up without changing
        // the others. It starts with the idle emission.
        var material = new Material(name + " lens", lens) { Smoothness = 0.9f, Emission = idle };
        var obj = Part(scene, name, parent, mesh, material);
        obj.Transform.LocalPosition = position;
        // The light starts disabled and at zero intensity, so a new car shows no brake or
        // reversing light until something switches it on.
        var light = obj.AddComponent(new Light
        {
            Kind = LightKind.Point, Color = glow * lightScale, Intensity = 0f, Range = 3.5f, Shadows = false, Enabled = false,
        });
        // Ties the lens to the light. The glow here is 1.6 times the given colour and independent
        // of lightScale: a red of 1 becomes 1.6 on the lens but only 0.05 in a brake light's
        // colour.
        obj.AddComponent(new LampGlow { light = light, lens = material, glow = glow * 1.6f, idle = idle });
        return light;
    }

    static VehicleControl2.CarSounds Sounds(Scene scene, Transform parent, bool player)
    {
        var obj = scene.CreateObject("EngineSound", parent);
        // The sources share one object towards the front of the car, so for cars heard in the
        // world the sound comes from there.
        obj.Transform.LocalPosition = new Vector3(0f, 0.2f, 1.4f);
        float spatial = player ? 0f : 1f;
        // Adds one source per clip to the same object. The loop flag also decides PlayOnStart:
        // engine layers run from the beginning, while the gear and turbo sounds wait to be
        // triggered.
        AudioSource Layer(AudioClip clip, float volume, bool loop) => obj.AddComponent(new AudioSource
        {
            Clip = clip, Loop = loop, PlayOnStart = loop, Volume = volume, SpatialBlend = spatial, MinDistance = 4f, MaxDistance = 80f,
            Output = Shell.GameMixer.Engine,
        });
        // The three engine layers start together at volumes 1, 0.5 and 0. The high layer is
        // therefore already running though silent, and raising its volume is enough to bring it
        // in.
        return new VehicleControl2.CarSounds
        {
            IdleEngine = Layer(EngineSounds.Idle, 1f, true),
            LowEngine = Layer(EngineSounds.Low, 0.5f, true),
            HighEngine = Layer(EngineSounds.High, 0f, true),
            switchGear = Layer(EngineSounds.GearSwitchClip, 0.8f, false),
            turbo = Layer(EngineSounds.TurboClip, 0.8f, false),
        };
    }

    static void PoliceBar(Scene scene, Transform parent)
    {
        // The bar is the parent of both domes, so the dome positions below are relative to it and
        // moving the bar moves the whole set.
        var bar = Part(scene, "PoliceLights", parent, barBase.Value, new Material("light bar", new Color(0.12f, 0.12f, 0.13f)));
        bar.Transform.LocalPosition = new Vector3(0f, 1.03f, -0.35f);
        // The domes share a mesh but need separate materials, both for their colours and so that
        // each can be changed without the other.
        var red = new Material("red dome", new Color(0.7f, 0.05f, 0.05f, 0.9f)) { Smoothness = 0.9f };
        var blue = new Material("blue dome", new Color(0.05f, 0.15f, 0.75f, 0.9f)) { Smoothness = 0.9f };
        // Red sits at negative x, the car's left, and blue mirrors it on the right.
        var redDome = Part(scene, "RedDome", bar.Transform, barDome.Value, red);
        redDome.Transform.LocalPosition = new Vector3(-0.33f, 0.07f, 0f);
        var blueDome = Part(scene, "BlueDome", bar.Transform, barDome.Value, blue);
        blueDome.Transform.LocalPosition = new Vector3(0.33f, 0.07f, 0f);
        // Both lights start disabled and hang on their domes, so they shine from there.
        var redLight = redDome.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(1f, 0.1f, 0.05f), Range = 9f, Shadows = false, Enabled = false });
        var blueLight = blueDome.AddComponent(new Light { Kind = LightKind.Point, Color = new Color(0.15f, 0.3f, 1f), Range = 9f, Shadows = false, Enabled = false });
        // Receives the lights and the dome materials in matching pairs; swapping one reference
        // would join a red lamp to the blue light.
        bar.AddComponent(new PoliceLightBar { redLamp = red, blueLamp = blue, redLight = redLight, blueLight = blueLight });
    }
}
