using CityCircuit.Game.Garage;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Content;

/// <summary>
/// What every tunable car shares: the versions of cars.json, the meshes of their bodies, parts and
/// steering wheels, the rim designs and tyres (each made once, with its far stand-in, and shared by all cars), and the
/// <see cref="CarTuning"/> and <see cref="VersionSpecs"/> a built car gets, filled from them.
/// </summary>
public static class CarLooks
{
    /// <summary>Window alpha per tint level, clear to dark; computer cars wear level 5.</summary>
    public static readonly float[] WindowsAlpha = [0.3f, 0.42f, 0.54f, 0.66f, 0.78f, 0.9f];
    /// <summary>Suspension travel per level: with the stiffer springs of the higher levels the car sits lower.</summary>
    public static readonly float[] SuspensionDistance = [0.21f, 0.15f, 0.115f, 0.09f, 0.06f];

    public static IReadOnlyList<VersionDefinition> Versions => CarDefinitions.All.versions;

    static readonly Lazy<Dictionary<string, Mesh>> bodies = new(() =>
    {
        var all = new Dictionary<string, Mesh>();
        foreach (var style in CarBodies.Styles)
            all[style] = CarDetail.From(CarBodies.Body(style), CarBodies.Body(style, far: true), CarDetail.BodyFrom);
        return all;
    });
    static readonly Lazy<Mesh[]> versionBodies = new(() => Each(v => bodies.Value[v.bodyStyle]));
    static readonly Lazy<Mesh[]> versionParts = new(() => Each(v =>
        CarDetail.From(CarParts.VersionParts(v.bodyStyle, v.parts), CarParts.VersionParts(v.bodyStyle, v.parts, far: true), CarDetail.BodyFrom)));
    static readonly Lazy<Dictionary<string, Mesh>> steering = new(() =>
    {
        var all = new Dictionary<string, Mesh>();
        foreach (var style in CarParts.SteeringWheels) all[style] = CarDetail.Graded(d => CarParts.SteeringWheel(style, d), CarDetail.SteeringGoneFrom, hasFar: false);
        return all;
    });
    static readonly Lazy<Mesh[]> rims = new(() => Range(CarWheels.Designs.Length, design => CarDetail.Graded(d => CarWheels.Rim(design, d), CarDetail.WheelsFrom)));
    static readonly Lazy<Mesh[]> tyres = new(() => Range(CarWheels.Sizes.Length, s => Tyre(s, racing: false)));
    static readonly Lazy<Mesh[]> racingTyres = new(() => Range(CarWheels.Sizes.Length, s => Tyre(s, racing: true)));
    static readonly Lazy<Mesh> interior = new(() => Cabin(CarModel.Interior));
    static readonly Lazy<Mesh> racingInterior = new(() => Cabin(CarParts.RacingInterior));
    static readonly Lazy<Mesh> trim = new(() => CarDetail.Graded(CarModel.Trim, CarDetail.BodyFrom));

    static Mesh Tyre(int size, bool racing) =>
        CarDetail.Graded(d => CarWheels.Tyre(size, racing, d), CarDetail.WheelsFrom);

    /// <summary>Seats become plain boxes from afar, and are left out once the car is a few dozen pixels long.</summary>
    static Mesh Cabin(Func<PartDetail, Mesh> make) => CarDetail.Graded(make, CarDetail.InteriorFrom, farGoneFrom: CarDetail.InteriorGoneFrom);

    /// <summary>Per version, its body mesh.</summary>
    public static Mesh[] Bodies => versionBodies.Value;
    public static Mesh[] VersionParts => versionParts.Value;
    public static Mesh SteeringWheel(int version) => steering.Value[Versions[version].steeringWheel];
    public static Mesh[] Rims => rims.Value;
    public static Mesh[] Tyres => tyres.Value;
    public static Mesh[] RacingTyres => racingTyres.Value;
    public static Mesh Interior => interior.Value;
    public static Mesh RacingInterior => racingInterior.Value;
    /// <summary>Bumpers, grille, mirrors, handles and sills: the same on every car.</summary>
    public static Mesh Trim => trim.Value;

    /// <summary>Chrome-like designs shine more than the painted and steel ones.</summary>
    public static float RimSmoothness(int design) => design switch { 3 or 6 => 0.45f, 2 or 5 => 0.7f, _ => 0.88f };

    public static CarTuning Tuning(SceneObject[] versionObjects, SceneObject[] steerWheels, Material[] wheelMaterials,
        SceneObject[] rims, SceneObject[] tyres, Transform[] wheelModels, SceneObject interior, SceneObject interiorRacing)
    {
        var names = new string[Versions.Count];
        for (int i = 0; i < names.Length; i++) names[i] = Versions[i].name;
        return new CarTuning
        {
            wheelMaterials = wheelMaterials,
            wheelMeshes = Rims,
            tireMeshes = Tyres,
            tireRacingMeshes = RacingTyres,
            versions = names,
            versionObjects = versionObjects,
            steerWheels = steerWheels,
            versionBody = Bodies,
            wheelObjects = rims,
            tireObjects = tyres,
            tireWheel = wheelModels,
            wheelScale = CarWheels.Sizes,
            suspensionDistance = SuspensionDistance,
            windowsAlpha = WindowsAlpha,
            interior = interior,
            interiorRacing = interiorRacing,
        };
    }

    /// <summary>The figures of every version, one array element each.</summary>
    public static VersionSpecs Specs()
    {
        var v = Versions;
        var specs = new VersionSpecs
        {
            topSpeed = new float[v.Count], power = new float[v.Count], brake = new float[v.Count], handling = new float[v.Count],
            hp = new float[v.Count], torque = new float[v.Count], weight = new float[v.Count], cost = new float[v.Count],
            turbo = new bool[v.Count], racing = new bool[v.Count],
        };
        for (int i = 0; i < v.Count; i++)
        {
            specs.topSpeed[i] = v[i].topSpeed;
            specs.power[i] = v[i].power;
            specs.brake[i] = v[i].brake;
            specs.handling[i] = v[i].handling;
            specs.hp[i] = v[i].hp;
            specs.torque[i] = v[i].torque;
            specs.weight[i] = v[i].weight;
            specs.cost[i] = v[i].cost;
            specs.turbo[i] = v[i].turbo;
            specs.racing[i] = v[i].racing;
        }
        return specs;
    }

    static Mesh[] Each(Func<VersionDefinition, Mesh> make)
    {
        var list = Versions;
        var meshes = new Mesh[list.Count];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = make(list[i]);
        return meshes;
    }

    static Mesh[] Range(int count, Func<int, Mesh> make)
    {
        var meshes = new Mesh[count];
        for (int i = 0; i < count; i++) meshes[i] = make(i);
        return meshes;
    }
}
