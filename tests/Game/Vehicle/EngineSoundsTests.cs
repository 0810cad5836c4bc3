/*
 * Checks that each clip named in Loops can repeat without a jump, by comparing the step across the
 * loop point with the largest step between neighbouring samples, and that its samples are finite
 * and within ±1.
 */
using CityCircuit.Game.Content;
using CityCircuit.Platform.Audio;

namespace CityCircuit.Tests.Vehicle;

public sealed class EngineSoundsTests
{
    public static TheoryData<string> Loops => new() { "idle", "low", "high", "skid street", "roll street", "skid grass", "roll grass" };

    /// <summary>
    /// A name added to Loops needs its own arm here, because anything unmatched returns GrassRoll.
    /// </summary>
    static AudioClip Clip(string name) => name switch
    {
        "idle" => EngineSounds.Idle,
        "low" => EngineSounds.Low,
        "high" => EngineSounds.High,
        "skid street" => EngineSounds.StreetSkid,
        "roll street" => EngineSounds.StreetRoll,
        "skid grass" => EngineSounds.GrassSkid,
        _ => EngineSounds.GrassRoll,
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Looping_sounds_have_no_click_at_the_seam(string name)
    {
        var s = Clip(name).Samples;
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= largestStep, $"{name}: the seam jumps {seam}, the largest step inside is {largestStep}");
        Assert.All(s, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        // A silent clip would pass the seam check as 0 <= 0.
        Assert.True(largestStep > 0f, "not silent");
    }
}
