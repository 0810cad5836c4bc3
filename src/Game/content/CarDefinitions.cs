using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Content;

/// <summary>The cars of cars.json, read once, and the checks that file must pass.</summary>
public static class CarDefinitions
{
    public const string FileName = "cars.json";
    /// <summary>A car has at least one and at most five forward gears.</summary>
    public const int MaxGears = 5;

    static CarsFile? loaded;

    /// <summary>A run starts from the file again (it is built in, so this costs one read).</summary>
    internal static void ResetStatics() => loaded = null;

    /// <summary>The file as built into the game. A file that fails its checks is logged and refused: no car can be built from it.</summary>
    public static CarsFile All => loaded ??= Load();

    /// <summary>The car every scene builds until the garage gives it a version.</summary>
    public static CarDefinition Stock => All.stock;

    /// <summary>The plain car the physics measurements drive with scripted torques.</summary>
    public static CarDefinition TestCar => All.testCar;

    static CarsFile Load()
    {
        var problems = new List<string>();
        var file = ContentData.Parse<CarsFile>(FileName, ContentData.Read(FileName), problems);
        if (file != null) Check(file, problems);
        if (problems.Count == 0) return file!;
        foreach (var p in problems) Log.Error(p);
        throw new InvalidDataException($"{FileName} has {problems.Count} problem(s); see the log");
    }

    /// <summary>The content lint's entry for cars.json.</summary>
    public static void Lint(string json, List<string> problems)
    {
        var file = ContentData.Parse<CarsFile>(FileName, json, problems);
        if (file != null) Check(file, problems);
    }

    public static void Check(CarsFile file, List<string> problems)
    {
        var lint = new LintScope(FileName, problems);
        Check(lint.In("stock"), file.stock);
        Check(lint.In("testCar"), file.testCar);
        if (file.testCar.id == file.stock.id) lint.In("testCar").Problem("id", $"'{file.testCar.id}' is the stock car's id too");
        CheckVersions(lint, file.versions);
    }

    /// <summary>Lowest and highest top speed a version may state, in the car's speed unit.</summary>
    public const float MinTopSpeed = 80f, MaxTopSpeed = 320f;
    /// <summary>A new game's money: the cheapest version must be within it.</summary>
    public const float StartingMoney = 3500f;

    static void CheckVersions(LintScope lint, IReadOnlyList<VersionDefinition> versions)
    {
        if (versions.Count < 1) lint.Problem("versions", "is empty; the garage needs at least one version");
        else if (versions[0].cost > StartingMoney)
            lint.In("versions[0]").Problem("cost", $"is {versions[0].cost}; a new game ({StartingMoney}) must be able to buy the cheapest version");
        var names = new HashSet<string>();
        for (int i = 0; i < versions.Count; i++)
        {
            var v = versions[i];
            var at = lint.In($"versions[{i}]");
            if (string.IsNullOrWhiteSpace(v.name)) at.Problem("name", "is empty");
            else if (!names.Add(v.name)) at.Problem("name", $"'{v.name}' is used by an earlier version");
            if (!CarParts.BodyStyles.Contains(v.bodyStyle)) at.Problem("bodyStyle", $"'{v.bodyStyle}' is not one of {string.Join(", ", CarParts.BodyStyles)}");
            for (int k = 0; k < v.parts.Count; k++)
                if (!CarParts.PartNames.Contains(v.parts[k])) at.Problem($"parts[{k}]", $"'{v.parts[k]}' is not one of {string.Join(", ", CarParts.PartNames)}");
            if (!CarParts.SteeringWheels.Contains(v.steeringWheel)) at.Problem("steeringWheel", $"'{v.steeringWheel}' is not one of {string.Join(", ", CarParts.SteeringWheels)}");
            at.Range("topSpeed", v.topSpeed, MinTopSpeed, MaxTopSpeed);
            at.Range("power", v.power, 500f, 20000f);
            at.Range("brake", v.brake, 1000f, 30000f);
            at.Range("handling", v.handling, 0.5f, 6f);
            at.Range("hp", v.hp, 20f, 2000f);
            at.Range("torque", v.torque, 1f, 200f);
            at.Range("weight", v.weight, 300f, 5000f);
            at.Range("cost", v.cost, 1f, 1_000_000f);
            // The garage lists versions by price and the drive figures rise with it: each one dearer than the last.
            if (i > 0 && !(v.cost > versions[i - 1].cost))
                at.Problem("cost", $"is {v.cost}, not above version {i - 1}'s {versions[i - 1].cost}: costs must be distinct and rise");
        }
    }

    static void Check(LintScope at, CarDefinition car)
    {
        if (string.IsNullOrWhiteSpace(car.id)) at.Problem("id", "is empty");
        at.Range("mass", car.mass, 1f, 100000f);
        at.Vector("inertia", car.inertia, 0.001f, 1e7f);
        at.Range("angularDrag", car.angularDrag, 0f, 10f);
        at.Vector("centerOfMass", car.centerOfMass, -5f, 5f);
        var wheels = at.In("wheels");
        wheels.Range("radius", car.wheels.radius, 0.05f, 3f);
        wheels.Range("weight", car.wheels.weight, 0.001f, 100000f);
        wheels.Range("travel", car.wheels.travel, 0.001f, 2f);
        wheels.Range("maxSteerAngle", car.wheels.maxSteerAngle, 0f, 80f);
        at.Positive("springs", car.springs);
        at.Range("dampers", car.dampers, 0f, 1e7f);
        Curve(at.In("forwardFriction"), car.forwardFriction);
        Curve(at.In("sidewaysFriction"), car.sidewaysFriction);
        at.Positive("power", car.power);
        at.Range("brake", car.brake, 0f, 100000f);
        at.Range("handling", car.handling, 0.001f, 10000f);
        at.Positive("topSpeed", car.topSpeed);
        at.Range("reverseTopSpeed", car.reverseTopSpeed, 0f, 1000f);
        var gears = car.gearSpeeds;
        if (gears.Count is < 1 or > MaxGears) at.Problem("gearSpeeds", $"has {gears.Count} gears; a car has 1 to {MaxGears}");
        for (int i = 0; i < gears.Count; i++)
        {
            if (!(gears[i] > 0f)) at.Problem($"gearSpeeds[{i}]", $"is {gears[i]}; a gear's speed must be positive");
            else if (i > 0 && !(gears[i] > gears[i - 1])) at.Problem($"gearSpeeds[{i}]", $"is {gears[i]}, not above gear {i}'s {gears[i - 1]}: gear speeds must rise");
        }
        at.Range("shiftUpRpmPercent", car.shiftUpRpmPercent, 1f, 100f);
        at.Range("shiftDownRpmPercent", car.shiftDownRpmPercent, 1f, 100f);
        if (!(car.shiftDownRpmPercent < car.shiftUpRpmPercent)) at.Problem("shiftDownRpmPercent", "must be below shiftUpRpmPercent, or the gearbox hunts");
        at.Range("minPitch", car.minPitch, 0.01f, 4f);
        at.Range("maxPitch", car.maxPitch, 0.01f, 4f);
        var look = at.In("look");
        look.Vector("paint", car.look.paint, 0f, 1f);
        look.Vector("rim", car.look.rim, 0f, 1f);
        look.Range("tint", car.look.tint, 0f, 1f);
    }

    static void Curve(LintScope at, Vehicle.FrictionCurve curve)
    {
        at.Range("extremumSlip", curve.extremumSlip, 0.01f, 100f);
        at.Positive("extremumValue", curve.extremumValue);
        at.Range("asymptoteSlip", curve.asymptoteSlip, 0.01f, 100f);
        at.Positive("asymptoteValue", curve.asymptoteValue);
    }
}
