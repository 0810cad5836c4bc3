namespace CityCircuit.Game.Vehicle;

/// <summary>
/// Gives a car the figures a garage version gives it (top speed, power, brake, handling and the
/// gear table chosen by top speed), for scenes whose cars no garage has set up, such as the test track.
/// </summary>
public static class StockCarFigures
{
    /// <summary>The power that gives a road car's pull: 3,300 N·m per wheel at rest in first gear, falling with speed.</summary>
    public const float DefaultPower = 3000f;

    public static void Apply(VehicleControl2 car, float topSpeed = 150f, float power = DefaultPower, float brake = 8000f, float handling = 2f, bool turbo = false)
    {
        car.carSetting.carPower = power;
        car.carSetting.brakePower = brake;
        car.carSetting.stiffness = handling;
        car.turbo = turbo;
        car.topSpeed = topSpeed * 1.1f;
        SetGearRatio(car, topSpeed);
    }

    /// <summary>The gear speeds for a top speed: four gears below 150, five above; reverse is limited to first gear's speed.</summary>
    public static void SetGearRatio(VehicleControl2 car, float topSpeed)
    {
        car.gearSpeed = topSpeed switch
        {
            < 150f => [55f, 80f, 120f, topSpeed],
            < 199f => [60f, 85f, 115f, 145f, topSpeed],
            < 220f => [70f, 125f, 160f, 185f, topSpeed],
            _ => [85f, 140f, 190f, 225f, topSpeed],
        };
        car.reverseTopSpeed = car.gearSpeed[0];
    }
}
