using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Garage;

/// <summary>
/// The fixed figures of every version, one array element per version (in the order of
/// <see cref="CarTuning.versions"/>), and how they become a car's drive settings with the upgrades the
/// player has equipped on that version.
/// </summary>
public sealed class VersionSpecs : Component, IVersionSpecs
{
    /// <summary>In the car's speed unit.</summary>
    public float[] topSpeed = [];
    public float[] power = [];
    public float[] brake = [];
    /// <summary>Tyre friction stiffness.</summary>
    public float[] handling = [];
    /// <summary>Shown only.</summary>
    public float[] hp = [];
    public float[] torque = [];
    public float[] weight = [];
    public float[] cost = [];
    public bool[] turbo = [];
    public bool[] racing = [];

    /// <summary>Applies the car's current version, raised by its equipped upgrades, to its simulation.</summary>
    public void SetSpecs(SceneObject car)
    {
        var vc = car.GetComponent<VehicleControl2>();
        var tuning = car.GetComponent<CarTuning>();
        if (vc == null || tuning == null)
        {
            Log.Error($"'{car.Name}' is not a tunable car; its figures stay as they are");
            return;
        }
        int v = tuning.versionIndex;
        if (v < 0 || v >= topSpeed.Length)
        {
            Log.Error($"'{car.Name}' shows version {v}, which has no figures; they stay as they are");
            return;
        }
        float raised = Upgrade.GetUpgrade(car, "speed", topSpeed[v]);
        vc.carSetting.carPower = Upgrade.GetUpgrade(car, "speed", power[v]);
        vc.carSetting.brakePower = Upgrade.GetUpgrade(car, "brake", brake[v]);
        vc.carSetting.stiffness = Upgrade.GetUpgrade(car, "handling", handling[v]);
        vc.turbo = turbo[v];
        // Every version's brake is far beyond what its tyres hold; without anti-lock a stronger one would only lock sooner and stop later.
        vc.carSetting.antiLock = true;
        vc.topSpeed = raised * 1.1f;
        // A computer car in the city cruises at its drive aids' speed; it keeps its version's gears and grip.
        if (vc.cpuCar && DataManager.scene == "city" && car.GetComponent<VehicleDriveAids>() is { } aids) vc.topSpeed = aids.defaultSpeed;
        SetGearRatio(vc, raised);
        // The grip reaches the physics wheels at once, not only at the car's next grip update.
        if (vc.wheels.Length > 0) vc.SetWheelPhysics();
    }

    /// <summary>Gear speeds for a top speed, the last gear the top speed itself; reverse as fast as first gear.</summary>
    public static void SetGearRatio(VehicleControl2 vcClass, float topSpeed)
    {
        vcClass.gearSpeed = topSpeed switch
        {
            < 150f => [55f, 80f, 120f, topSpeed],
            < 199f => [60f, 85f, 115f, 145f, topSpeed],
            < 220f => [70f, 125f, 160f, 185f, topSpeed],
            _ => [85f, 140f, 190f, 225f, topSpeed],
        };
        vcClass.reverseTopSpeed = vcClass.gearSpeed[0];
    }

    /// <summary>The number of versions.</summary>
    public int Count => cost.Length;
}
