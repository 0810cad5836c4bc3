using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Garage;

/// <summary>
/// The specifications popup: the shown version's name, horsepower, torque and weight, and its speed,
/// handling and brakes as bars against the best version, with one button per upgrade (hidden in free
/// mode). With the subject "specs" it tells the garage it is open, so the garage refreshes it.
/// </summary>
public sealed class PopupSpecs : Component
{
    public UiSlider? sliderSpeed, sliderHandling, sliderBrake;
    public SceneObject[] btsUpgrade = [];
    public UiText? txtInfo;

    float speed, power, speedRate, brakeRate, handlingRate;
    float maxSpeed, maxPower, maxSpeedRate, maxBrakeRate, maxHandlingRate;

    protected override void OnCreate()
    {
        if (GetComponent<PopupObject>()?.subject == "specs" && FindFirst<TuningUI>() is { } garage) garage.popupInfo = Owner;
    }

    protected override void OnStart()
    {
        SetSpecsInfo();
        CheckDisableUpgradeButtons();
    }

    public void SetSpecsInfo()
    {
        SetTextInfo();
        var vc = FindFirst<VehicleControl2>();
        var specs = FindFirst<VersionSpecs>();
        if (vc == null || specs == null) return;
        speed = vc.topSpeed;
        power = vc.carSetting.carPower;
        speedRate = power + speed;
        brakeRate = vc.carSetting.brakePower;
        handlingRate = vc.carSetting.stiffness;
        maxSpeed = Max(specs.topSpeed);
        maxPower = Max(specs.power);
        maxSpeedRate = (maxPower + maxSpeed) * 1.14f;
        maxBrakeRate = Max(specs.brake) * 1.2f;
        maxHandlingRate = Max(specs.handling) * 1.2f;
        Bar(sliderSpeed, maxSpeedRate, speedRate);
        Bar(sliderHandling, maxHandlingRate, handlingRate);
        Bar(sliderBrake, maxBrakeRate, brakeRate);
    }

    public void SetTextInfo()
    {
        if (txtInfo != null) txtInfo.Text = Translate.GetTranslation("specs");
        UpdateVersionSpecs();
    }

    /// <summary>The garage car's figures with what is equipped on it, so the bars show them.</summary>
    public void UpdateVersionSpecs()
    {
        var specs = FindFirst<VersionSpecs>();
        specs?.SetSpecs(specs.Owner);
    }

    public void CheckDisableUpgradeButtons()
    {
        if (CarTuning.GameMode != 1) return;
        foreach (var button in btsUpgrade) button.SetActive(false);
    }

    public float SpeedBar => sliderSpeed?.NormalizedValue ?? 0f;

    static void Bar(UiSlider? slider, float max, float value)
    {
        if (slider == null) return;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
    }

    static float Max(float[] values)
    {
        float max = 0f;
        foreach (var v in values) max = MathF.Max(max, v);
        return max;
    }
}
