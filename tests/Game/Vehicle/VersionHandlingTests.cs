using CityCircuit.Desktop.Benchmarks;
using CityCircuit.Game.Content;
using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Vehicle;

/// <summary>
/// Every version of the garage on a long flat straight with its own figures and the real drivetrain, stock
/// and upgraded: the dear, powerful ones must stay drivable at full lock and a brake upgrade must not
/// lengthen the stop.
/// </summary>
[Collection("static state")]
public sealed class VersionHandlingTests : IDisposable
{
    public VersionHandlingTests() => Log.ToConsole = false;

    public void Dispose() => Statics.ResetAll(null);

    public static TheoryData<int, int> VersionsAndLevels()
    {
        var data = new TheoryData<int, int>();
        for (int v = 0; v < CarLooks.Versions.Count; v++)
        {
            data.Add(v, 0);
            data.Add(v, 2);
        }
        return data;
    }

    public static TheoryData<int> Versions()
    {
        var data = new TheoryData<int>();
        for (int v = 0; v < CarLooks.Versions.Count; v++) data.Add(v);
        return data;
    }

    // Full lock with the throttle holding 60: the car circles at its grip. A spin shows as the heading swinging
    // far off the path and as a "lateral" figure no tyre could give (speed × yaw rate of a car turning on the spot).
    [Theory]
    [MemberData(nameof(VersionsAndLevels))]
    public void Every_version_circles_at_full_lock_at_60_without_spinning(int version, int level)
    {
        double lateral = DriveRuns.LateralAt60(() => GarageBenchmark.StartCar(version, level), out float slipDegrees);
        Assert.True(slipDegrees < 10f, $"v{version} at level {level}: heading {slipDegrees:0.0}° off its path");
        Assert.InRange(lateral, 0.8, 1.3);
    }

    // From 100 on full brake the brake upgrade alone stops no later than stock. All three upgrades together stop
    // no later either, but for the last metre: at the tyres' limit the stronger engine still has the wheels turning
    // a little ahead of the road when the brake goes on (a brake that locks instead stops metres later).
    [Theory]
    [MemberData(nameof(Versions))]
    public void A_brake_upgrade_never_lengthens_the_stop_from_100(int version)
    {
        float stock = DriveRuns.BrakeFrom100(() => GarageBenchmark.StartCar(version, 0));
        float brakeOnly = DriveRuns.BrakeFrom100(() => GarageBenchmark.StartCar(version, 2, ["brake"]));
        float allThree = DriveRuns.BrakeFrom100(() => GarageBenchmark.StartCar(version, 2));
        Assert.True(stock > 0f && brakeOnly > 0f && allThree > 0f, $"v{version} never reached 100 or never stopped");
        Assert.True(brakeOnly <= stock, $"v{version}: brake level 2 stops in {brakeOnly:0.0} m, stock in {stock:0.0} m");
        Assert.True(allThree <= stock + 1f, $"v{version}: all upgrades at level 2 stop in {allThree:0.0} m, stock in {stock:0.0} m");
    }
}
