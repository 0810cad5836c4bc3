using System.Globalization;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Garage;

/// <summary>
/// The upgrade arithmetic: a figure raised by the level of an upgrade ("speed", "brake", "handling")
/// equipped on the car's version, and the garage car's shown figures. On the garage car it keeps that
/// car's tuning and figures for the shown texts.
/// </summary>
public sealed class Upgrade : Component
{
    public static CarTuning? ctClass;
    public static VersionSpecs? vsClass;

    public static readonly string[] Names = ["speed", "brake", "handling"];
    public const int MaxLevel = 2;

    internal static void ResetStatics()
    {
        ctClass = null;
        vsClass = null;
    }

    protected override void OnCreate()
    {
        ctClass = GetComponent<CarTuning>();
        vsClass = GetComponent<VersionSpecs>();
    }

    /// <summary>The highest level of <paramref name="upgrade"/> bought for a version.</summary>
    public static string BoughtKey(int version, string upgrade) => "version" + version.ToString(CultureInfo.InvariantCulture) + "_" + upgrade;

    /// <summary>The level of <paramref name="upgrade"/> equipped on a version.</summary>
    public static string EquippedKey(int version, string upgrade) => BoughtKey(version, upgrade) + "_equiped";

    /// <summary>The stored level under <paramref name="key"/>: 0 when absent; anything but 0..2 is logged and read as 0.</summary>
    public static int ReadLevel(string key)
    {
        string text = CarTuning.GetTuningValue(key);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level) && level is >= 0 and <= MaxLevel) return level;
        Log.Warn($"upgrade '{key}' holds '{text}', not a level 0..{MaxLevel}; it reads as 0");
        return 0;
    }

    /// <summary>
    /// <paramref name="valueToUp"/> raised by the equipped level L of <paramref name="upgrade"/>: by L/10, except
    /// that the speed upgrade adds less to higher values (the divisor grows from 10 to 14 with the value itself).
    /// </summary>
    public static float GetUpgrade(SceneObject car, string upgrade, float valueToUp)
    {
        var tuning = car.GetComponent<CarTuning>();
        int level = tuning == null ? 0 : ReadLevel(EquippedKey(tuning.versionIndex, upgrade));
        return Raise(upgrade, valueToUp, level);
    }

    public static float Raise(string upgrade, float valueToUp, int level)
    {
        float d = 10f;
        if (upgrade == "speed")
            d = valueToUp switch { < 160f => 10f, < 180f => 11f, < 200f => 12f, < 220f => 13f, _ => 14f };
        return valueToUp + level / d * valueToUp;
    }

    /// <summary>The shown "hp", "torque" or "weight" of the garage car's version, raised by its speed level, to one decimal.</summary>
    public static float GetSpec(string figure)
    {
        if (ctClass == null || vsClass == null) return 0f;
        int v = ctClass.versionIndex;
        if (v < 0 || v >= vsClass.Count) return 0f;
        float value = figure switch
        {
            "hp" => vsClass.hp[v],
            "torque" => vsClass.torque[v],
            "weight" => vsClass.weight[v],
            _ => 0f,
        };
        int level = ReadLevel(EquippedKey(v, "speed"));
        if (figure == "hp") value += value * (level / 3f);
        else if (figure == "torque") value += value * (level / 7.5f);
        return MathF.Round(value * 10f, MidpointRounding.ToEven) / 10f;
    }

    /// <summary>The name of the garage car's version.</summary>
    public static string GetVersion() =>
        ctClass != null && ctClass.versionIndex >= 0 && ctClass.versionIndex < ctClass.versions.Length ? ctClass.versions[ctClass.versionIndex] : "";
}

/// <summary>The garage car's figures for the specifications text.</summary>
public sealed class UpgradeFigures : Ui.CarFigures
{
    public override string Version => Upgrade.GetVersion();
    public override float Hp => Upgrade.GetSpec("hp");
    public override float Torque => Upgrade.GetSpec("torque");
    public override float Weight => Upgrade.GetSpec("weight");
}
