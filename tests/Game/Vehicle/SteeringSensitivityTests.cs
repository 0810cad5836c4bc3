using CityCircuit.Game.Vehicle;

namespace CityCircuit.Tests.Vehicle;

public sealed class SteeringSensitivityTests
{
    [Theory]
    [InlineData(1f, 1f, 1f)]        // full lock stays full lock at every sensitivity
    [InlineData(-1f, 0.5f, -1f)]
    [InlineData(1f, 1.5f, 1f)]
    [InlineData(0.25f, 1f, 0.25f)]  // 100 % passes the input through
    [InlineData(0.25f, 2f, 0.5f)]   // more sensitive: a small input steers more
    [InlineData(-0.25f, 0.5f, -0.0625f)] // less: it steers less, on the same side
    [InlineData(0f, 1.5f, 0f)]
    public void Sensitivity_shapes_small_inputs_and_keeps_full_lock(float input, float sensitivity, float steer) =>
        Assert.Equal(steer, PlayerDriveInput.Steering(input, sensitivity), 4);
}
