using System.Globalization;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Shell;

/// <summary>
/// The debug overlay: in debug mode each scene's canvas gets a frame-rate counter and a debug line that
/// other code writes short status messages to. One per run, kept alive like the settings object.
/// </summary>
public sealed class DebugManager : Component
{
    public static DebugManager? instance;
    public static UiText? txtFps;
    public static UiText? txtDebug;

    public Template? txtFpsPrefab;
    public Template? txtDebugPrefab;
    public float _hudRefreshRate = 1f;
    float _timer;
    public Canvas? canvas;

    static readonly string[] FpsTexts = new string[1001];

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed)
        {
            Destroy(Owner);
            return;
        }
        instance = this;
        if (Owner.Transform.Parent == null) Owner.KeepAlive();
    }

    /// <summary>In debug mode, places the frame-rate text and the debug line on this scene's canvas.</summary>
    public void SetDebug()
    {
        if (!(Settings.instance?.debug ?? false)) return;
        canvas = SceneCanvas.Find(Scenes.Active);
        if (canvas == null) return;
        txtFps = Place(txtFpsPrefab);
        txtDebug = Place(txtDebugPrefab);
    }

    UiText? Place(Template? template)
    {
        if (template == null || canvas == null) return null;
        var copy = Engine.Instantiate(template, canvas.Transform, canvas.Owner.Scene);
        copy.Name = template.Name;
        return copy.GetComponentInChildren<UiText>(includeInactive: true);
    }

    /// <summary>Shows <paramref name="txt"/> on the debug line, when this scene has one.</summary>
    public static void SetDebugText(string txt)
    {
        if (txtDebug is { IsDestroyed: false } line) line.Text = txt;
    }

    protected override void OnFrame()
    {
        if (txtFps is not { IsDestroyed: false } fps || Time.RealTime <= _timer) return;
        float dt = Time.UnscaledDeltaTime;
        int rate = dt > 0f ? (int)(1.0 / dt + 1e-4) : 0; // the margin keeps 1/60 s reading 60, not 59
        fps.Text = FpsText(rate);
        _timer = (float)Time.RealTime + _hudRefreshRate;
    }

    static string FpsText(int rate)
    {
        if ((uint)rate >= FpsTexts.Length) return "FPS: " + rate.ToString(CultureInfo.InvariantCulture);
        return FpsTexts[rate] ??= "FPS: " + rate.ToString(CultureInfo.InvariantCulture);
    }

    internal static void ResetStatics()
    {
        instance = null;
        txtFps = null;
        txtDebug = null;
    }
}
