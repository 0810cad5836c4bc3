using CityCircuit.Platform.Physics;

namespace CityCircuit.Game.Vehicle;

/// <summary>The shape of a tyre's friction curve: the grip rises to the extremum, then falls to the asymptote.</summary>
public readonly record struct FrictionCurve
{
    public required float extremumSlip { get; init; }
    public required float extremumValue { get; init; }
    public required float asymptoteSlip { get; init; }
    public required float asymptoteValue { get; init; }

    public void ApplyTo(WheelFrictionCurve curve, float stiffness)
    {
        curve.ExtremumSlip = extremumSlip;
        curve.ExtremumValue = extremumValue;
        curve.AsymptoteSlip = asymptoteSlip;
        curve.AsymptoteValue = asymptoteValue;
        curve.Stiffness = stiffness;
    }
}
