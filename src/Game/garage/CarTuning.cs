using System.Globalization;
using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;

namespace CityCircuit.Game.Garage;

/// <summary>
/// The look of a car that can be tuned: which version it shows, its wheel design and size, its
/// suspension height and window tint, and its paint, wheel and window colours. It turns those choices
/// into meshes, materials, transforms and suspension figures, and reads them from the tuning
/// dictionary (it never writes it: the garage records the player's choices). The arrays are filled by
/// the car's builder.
/// </summary>
public sealed class CarTuning : Component, IVersionLook
{
    public Color paintColor = Color.White;
    public Color wheelsColor = Color.White;
    /// <summary>Its alpha is not used: the tint level decides it.</summary>
    public Color windowsColor = Color.White;

    /// <summary>One per wheel design; the number of designs.</summary>
    public Material[] wheelMaterials = [];
    /// <summary>One rim mesh per wheel design.</summary>
    public Mesh[] wheelMeshes = [];
    /// <summary>One tyre per wheel size.</summary>
    public Mesh[] tireMeshes = [];
    public Mesh[] tireRacingMeshes = [];
    /// <summary>Display name of each version; the number of versions.</summary>
    public string[] versions = [];
    /// <summary>Per version, its own parts, shown only while it is the current version.</summary>
    public SceneObject[] versionObjects = [];
    public SceneObject[] steerWheels = [];
    public Mesh[] versionBody = [];
    /// <summary>The rims, one per wheel.</summary>
    public SceneObject[] wheelObjects = [];
    /// <summary>The tyres, in the order of <see cref="wheelObjects"/>.</summary>
    public SceneObject[] tireObjects = [];
    /// <summary>Per wheel, the transform whose local x says the car's side.</summary>
    public Transform[] tireWheel = [];

    public int wheelScaleIndex;
    public int suspensionIndex;
    public int wheelIndex;
    public int versionIndex;
    public int windowsIndex;

    /// <summary>Wheel sizes; element 0 is also the fixed scale of the wheel's width.</summary>
    public float[] wheelScale = [];
    /// <summary>Suspension travel in metres per level.</summary>
    public float[] suspensionDistance = [];
    /// <summary>Window alpha per tint level.</summary>
    public float[] windowsAlpha = [];
    public bool racing;
    public SceneObject? interior;
    public SceneObject? interiorRacing;

    VehicleControl2? vc;

    /// <summary>The paints computer cars are given at random.</summary>
    public static readonly string[] RandomPalette = ["ffffff", "833740", "ee1111", "cfcab4", "69a3bd", "2d4468", "bbbbbb", "030303"];

    /// <summary>Per version 0..11: the wheel design, wheel size and suspension a version has until it is tuned (-1: keep the current one).</summary>
    static readonly int[] DefaultWheel = [7, 7, 0, 0, 5, 4, 4, 6, 2, 8, 3, 3];
    static readonly int[] DefaultWheelSize = [0, -1, -1, 0, 1, 1, 2, 3, 0, 1, 1, 1];
    static readonly int[] DefaultSuspension = [0, -1, -1, 0, 1, 1, 2, 2, 0, 1, 1, 1];

    /// <summary>Suspension level → springs, dampers and centre-of-mass height; higher levels are stiffer and lower.</summary>
    static readonly (float springs, float dampers, float centerY)[] SuspensionSettings =
        [(20000f, 2000f, 0.12f), (30000f, 3000f, 0.11f), (40000f, 4000f, 0.10f), (50000f, 5000f, 0.09f), (80000f, 8000f, 0.08f)];

    /// <summary>Computer cars wear this tint level.</summary>
    public const int CpuWindowsIndex = 5;

    // --- keys of the tuning dictionary ---------------------------------------------------------

    public static string WheelsKey(int version) => "wheels_version" + Decimal(version);
    public static string WheelSizeKey(int version) => "wheelSize_version" + Decimal(version);
    public static string SuspensionKey(int version) => "suspension_version" + Decimal(version);
    public static string WindowsKey(int version) => "windows_version" + Decimal(version);
    public static string PaintColorKey(int version) => "paintColor_version" + Decimal(version);
    public static string WheelsColorKey(int version) => "wheelsColor_version" + Decimal(version);
    public static string WindowsColorKey(int version) => "windowsColor_version" + Decimal(version);

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>0 normal mode, 1 free mode, as the session hands it in.</summary>
    public static int GameMode => Translate.session.GameMode;

    /// <summary>The tuning map of the mode at this moment: free mode keeps its own, which is never saved.</summary>
    public static Dictionary<string, string> Dictionary => GameMode == 1 ? DataManager.dicCarTuningFree : DataManager.dicCarTuning;

    /// <summary>The stored text of <paramref name="key"/>, or "0" when it is absent.</summary>
    public static string GetTuningValue(string key) => Dictionary.TryGetValue(key, out var value) ? value : "0";

    /// <summary>True when free mode has stored a tuning for <paramref name="version"/>.</summary>
    public static bool IsFreeCarStored(int version) => DataManager.dicCarTuningFree.ContainsKey(PaintColorKey(version));

    protected override void OnCreate() => vc = GetComponent<VehicleControl2>();

    VehicleControl2? Vc => vc ??= GetComponent<VehicleControl2>();

    public bool IsCpuCar(SceneObject car) => car.GetComponent<VehicleControl2>()?.cpuCar ?? false;

    // --- whole looks ---------------------------------------------------------------------------

    /// <summary>Shows <paramref name="version"/> with the tuning stored for it; a computer car gets its fixed look instead.</summary>
    public void LoadTuning(SceneObject car, int version)
    {
        versionIndex = version = ClampVersion(version);
        wheelIndex = ReadIndex(WheelsKey(version), wheelMaterials.Length);
        wheelScaleIndex = ReadIndex(WheelSizeKey(version), wheelScale.Length);
        suspensionIndex = ReadIndex(SuspensionKey(version), suspensionDistance.Length);
        windowsIndex = ReadIndex(WindowsKey(version), windowsAlpha.Length);
        paintColor = ReadColor(PaintColorKey(version));
        wheelsColor = ReadColor(WheelsColorKey(version));
        SetWindowsColor(version);
        if (IsCpuCar(car))
        {
            SetWheelIndex(version);
            windowsIndex = Math.Min(CpuWindowsIndex, windowsAlpha.Length - 1);
            wheelScaleIndex = 0;
            suspensionIndex = 0;
            paintColor = Functions.HexToColor(RandomColor());
            wheelsColor = Functions.HexToColor("ffffff");
            windowsColor = Functions.HexToColor("000000");
        }
        ApplyParts();
        ChangePaintColor(paintColor, car);
        ChangeWheelsColor(wheelsColor);
        ChangeWindowsColor(windowsColor, car);
        if (DataManager.scene == "tuning")
        {
            SetColorPickerColor(paintColor);
            FindFirst<TuningUI>()?.SetTuningUI("version");
        }
        Log.Info("LoadTuning version=" + Decimal(version));
    }

    /// <summary>Shows <paramref name="version"/> with its default parts and a new random paint (a version not bought, or not stored in free mode).</summary>
    public void SetVersion(SceneObject car, int version)
    {
        versionIndex = version = ClampVersion(version);
        SetWheelIndex(version);
        SetWheelSizeIndex(version);
        SetSuspensionIndex(version);
        windowsIndex = IsCpuCar(car) ? Math.Min(CpuWindowsIndex, windowsAlpha.Length - 1) : 0;
        ApplyParts();
        paintColor = Functions.HexToColor(RandomColor());
        ChangePaintColor(paintColor, car);
        ChangeWheelsColor(Functions.HexToColor("ffffff"));
        ChangeWindowsColor(Functions.HexToColor("000000"), car);
        if (DataManager.scene == "tuning") SetColorPickerColor(paintColor);
    }

    void ApplyParts()
    {
        SetRacing();
        ChangeWheel(wheelIndex);
        ChangeWheelSize(wheelScaleIndex);
        SetSuspensionPhysics();
        ChangeVersion(versionIndex);
    }

    int ClampVersion(int version)
    {
        if (version >= 0 && version < versions.Length) return version;
        Log.Warn($"car '{Name}' has no version {version}; it shows version 0");
        return 0;
    }

    /// <summary>A stored index; one that is not a number or out of the part's range is logged and read as 0.</summary>
    static int ReadIndex(string key, int count)
    {
        string text = GetTuningValue(key);
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) && index >= 0 && index < count) return index;
        Log.Warn($"tuning '{key}' holds '{text}', not a part index below {count}; it reads as 0");
        return 0;
    }

    /// <summary>A stored colour; text that is not a colour is logged and read as white.</summary>
    static Color ReadColor(string key)
    {
        string text = GetTuningValue(key);
        try { return Functions.HexToColor(text); }
        catch (FormatException)
        {
            Log.Warn($"tuning '{key}' holds '{text}', not a colour; it reads as white");
            return Color.White;
        }
    }

    // --- default parts -------------------------------------------------------------------------

    public void SetWheelIndex(int version)
    {
        if (version >= 0 && version < DefaultWheel.Length) wheelIndex = Math.Min(DefaultWheel[version], Math.Max(wheelMaterials.Length - 1, 0));
    }

    public void SetWheelSizeIndex(int version)
    {
        if (version >= 0 && version < DefaultWheelSize.Length && DefaultWheelSize[version] >= 0) wheelScaleIndex = DefaultWheelSize[version];
    }

    public void SetSuspensionIndex(int version)
    {
        if (version >= 0 && version < DefaultSuspension.Length && DefaultSuspension[version] >= 0) suspensionIndex = DefaultSuspension[version];
    }

    public string RandomColor() => RandomPalette[Engine.Random.Range(0, RandomPalette.Length)];

    /// <summary>The window colour <see cref="LoadTuning"/> applies: stored in normal mode; in free mode stored, or black for a car never stored.</summary>
    public void SetWindowsColor(int version)
    {
        int mode = GameMode;
        if (mode == 0) windowsColor = ReadColor(WindowsColorKey(versionIndex));
        else if (mode == 1) windowsColor = IsFreeCarStored(version) ? ReadColor(WindowsColorKey(versionIndex)) : Color.Black;
    }

    /// <summary>The racing flag of the version, and the interior that goes with it.</summary>
    public void SetRacing()
    {
        var specs = GetComponent<VersionSpecs>() ?? FindFirst<VersionSpecs>();
        racing = specs != null && versionIndex < specs.racing.Length && specs.racing[versionIndex];
        interior?.SetActive(!racing);
        interiorRacing?.SetActive(racing);
    }

    /// <summary>Hands a colour to the scene's colour picker, if there is one, and lets its preview follow.</summary>
    public void SetColorPickerColor(Color cl)
    {
        var picker = FindFirst<ColorPicker>();
        if (picker == null) return;
        picker.color = cl;
        picker.OnColorPreview?.Invoke(cl);
    }

    /// <summary>Applies a picked colour to the part the garage has selected.</summary>
    public void ChangeMaterialColor(Color color)
    {
        switch (TuningUI.tuningNow)
        {
            case "version": ChangePaintColor(color, Owner); break;
            case "wheels": ChangeWheelsColor(color); break;
            case "windows": ChangeWindowsColor(color, Owner); break;
        }
    }

    // --- one part at a time --------------------------------------------------------------------

    public void NextWheel() { if (wheelIndex < wheelMaterials.Length - 1) ChangeWheel(++wheelIndex); }
    public void PrevWheel() { if (wheelIndex > 0) ChangeWheel(--wheelIndex); }
    public void NextWheelSize() { if (wheelScaleIndex < wheelScale.Length - 1) ChangeWheelSize(++wheelScaleIndex); }
    public void PrevWheelSize() { if (wheelScaleIndex > 0) ChangeWheelSize(--wheelScaleIndex); }

    public void NextSuspension()
    {
        if (suspensionIndex >= suspensionDistance.Length - 1) return;
        suspensionIndex++;
        SetSuspensionPhysics();
    }

    public void PrevSuspension()
    {
        if (suspensionIndex <= 0) return;
        suspensionIndex--;
        SetSuspensionPhysics();
    }

    public void NextWindows()
    {
        if (windowsIndex >= windowsAlpha.Length - 1) return;
        windowsIndex++;
        ChangeWindows();
    }

    public void PrevWindows()
    {
        if (windowsIndex <= 0) return;
        windowsIndex--;
        ChangeWindows();
    }

    /// <summary>Puts design <paramref name="index"/> on every rim; the rim keeps its colour, and its tyre and trim materials stay.</summary>
    public void ChangeWheel(int index)
    {
        if (index < 0 || index >= wheelMaterials.Length) return;
        foreach (var wheel in wheelObjects)
        {
            var renderer = wheel.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            var colour = renderer.Materials.Count > 0 ? renderer.Materials[0].Color : wheelsColor;
            renderer.Mesh = wheelMeshes[index];
            for (int k = 0; k < renderer.Materials.Count; k++)
            {
                var kept = renderer.Materials[k];
                bool keep = kept.Name.Contains("wheelTala", StringComparison.Ordinal) || kept.Name.Contains("tire", StringComparison.Ordinal);
                renderer.Materials[k] = keep ? kept : wheelMaterials[index];
                renderer.Materials[k].Color = colour;
            }
        }
    }

    /// <summary>Rim diameter follows the size (the width stays); a racing version pushes the wheels out and wears racing tyres.</summary>
    public void ChangeWheelSize(int size)
    {
        if (size < 0 || size >= wheelScale.Length) return;
        for (int i = 0; i < wheelObjects.Length; i++)
        {
            bool outer = tireWheel[i].LocalPosition.X > 0f;
            var rim = wheelObjects[i].Transform;
            rim.LocalScale = new Vector3(wheelScale[0], wheelScale[size], wheelScale[size]);
            var tyre = tireObjects[i];
            if (racing)
            {
                rim.LocalPosition = new Vector3(outer ? 0.3f : -0.3f, 0f, 0f);
                tyre.Transform.LocalPosition = new Vector3(outer ? 0.1f : -0.1f, 0f, 0f);
                SetMesh(tyre, tireRacingMeshes[size]);
            }
            else
            {
                rim.LocalPosition = Vector3.Zero;
                tyre.Transform.LocalPosition = Vector3.Zero;
                SetMesh(tyre, tireMeshes[size]);
            }
        }
    }

    static void SetMesh(SceneObject obj, Mesh mesh)
    {
        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Mesh = mesh;
    }

    /// <summary>Travel, springs, dampers and centre of mass of the suspension level; levels above the table change only the travel.</summary>
    public void SetSuspensionPhysics()
    {
        var car = Vc;
        if (car == null || suspensionIndex < 0 || suspensionIndex >= suspensionDistance.Length) return;
        car.carWheels.setting.Distance = suspensionDistance[suspensionIndex];
        if (suspensionIndex < SuspensionSettings.Length)
        {
            var (springs, dampers, centerY) = SuspensionSettings[suspensionIndex];
            car.carSetting.springs = springs;
            car.carSetting.dampers = dampers;
            car.carSetting.centerOfMass = new Vector3(0f, centerY, 0f);
        }
        // Before the car has made its physics wheels it applies these itself.
        if (car.wheels.Length > 0) car.SetWheelPhysics();
    }

    /// <summary>Shows the version's own parts, steering wheel and body.</summary>
    public void ChangeVersion(int index)
    {
        if (index < 0 || index >= versions.Length) return;
        for (int i = 0; i < versionObjects.Length; i++) versionObjects[i].SetActive(i == index);
        for (int i = 0; i < steerWheels.Length; i++) steerWheels[i].SetActive(i == index);
        var body = BodyRenderer(Owner);
        if (body != null && index < versionBody.Length) body.Mesh = versionBody[index];
    }

    // --- colours -------------------------------------------------------------------------------

    public void ChangePaintColor(Color color, SceneObject car)
    {
        var body = BodyRenderer(car);
        if (body != null && body.Materials.Count > 0) body.Materials[0].Color = color;
        paintColor = color;
    }

    public void ChangeWheelsColor(Color color)
    {
        foreach (var wheel in wheelObjects)
        {
            var renderer = wheel.GetComponent<MeshRenderer>();
            if (renderer == null) continue;
            foreach (var material in renderer.Materials) material.Color = color;
        }
        wheelsColor = color;
    }

    public void ChangeWindowsColor(Color color, SceneObject car)
    {
        var body = BodyRenderer(car);
        if (body != null && body.Materials.Count > 1)
        {
            body.Materials[1].Color = color;
            ChangeMaterialAlpha(body.Materials[1]);
        }
        windowsColor = color;
    }

    public void ChangeWindows()
    {
        var body = BodyRenderer(Owner);
        if (body != null && body.Materials.Count > 1) ChangeMaterialAlpha(body.Materials[1]);
    }

    public void ChangeMaterialAlpha(Material material)
    {
        if (windowsIndex >= 0 && windowsIndex < windowsAlpha.Length) material.Color = material.Color.WithAlpha(windowsAlpha[windowsIndex]);
    }

    /// <summary>The renderer of the car's "Body" child: paint in slot 0, glass in slot 1.</summary>
    public static MeshRenderer? BodyRenderer(SceneObject car) => car.Transform.Find("Body")?.Owner.GetComponent<MeshRenderer>();
}
