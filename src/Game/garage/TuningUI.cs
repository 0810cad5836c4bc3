using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Garage;

/// <summary>The garage's controller: the selected part and the record of the player's choices.</summary>
public sealed class TuningUI : Component
{
    /// <summary>The selected part: "version", "wheels", "wheelSize", "suspension", "windows" (or "color").</summary>
    public static string tuningNow = "version";

    internal static void ResetStatics() => tuningNow = "version";

    /// <summary>Writes one key of the tuning map of the current mode.</summary>
    public static void UpdateTuningDictionary(string tuning, string value) => CarTuning.Dictionary[tuning] = value;

    public void SetTuningUI(string tuningPart)
    {
        if (!string.IsNullOrEmpty(tuningPart)) tuningNow = tuningPart;
    }
}
