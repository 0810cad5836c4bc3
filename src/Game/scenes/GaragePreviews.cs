using System.Globalization;
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// Launchers that open the garage in a state, in a language, for looking at it: "tuning-v9-en" (version 9
/// bought and shown), "tuning-rim4-pt" (a wheel of rim design 4 close up), "tuning-specs-en" (the
/// specifications popup), "tuning-size3-en" (wheel size 3 close up), "tuning-upgrade-pt" (the speed shop over it), "tuning-color-en" (the colour
/// panel), "tuning-parts-pt" (the part panel), "tuning-drive-en" (the test drive popup) and "tuning-drivefree-pt"
/// (free mode, a drive asked for without an advert). Each prepares a run with money and the version bought.
/// </summary>
public static class GaragePreviews
{
    public static void Register(SceneManager scenes)
    {
        var states = new List<string> { "specs", "upgrade", "color", "parts", "drive", "drivefree" };
        for (int v = 0; v < CarLooks.Versions.Count; v++) states.Add("v" + v.ToString(CultureInfo.InvariantCulture));
        for (int d = 0; d < CarWheels.Designs.Length; d++) states.Add("rim" + d.ToString(CultureInfo.InvariantCulture));
        for (int size = 0; size < CarWheels.Sizes.Length; size++) states.Add("size" + size.ToString(CultureInfo.InvariantCulture));
        foreach (string state in states)
            foreach (var (code, lang) in new[] { ("en", 0), ("pt", 1) })
            {
                string s = state;
                scenes.Register($"{TuningScene.Name}-{s}-{code}", scene =>
                {
                    scene.CreateObject("Settings").AddComponent(new Settings { lang = lang, debug = BuildSettings.Current.Debug });
                    scene.CreateObject("Launcher").AddComponent(new GaragePreviewLauncher { state = s });
                });
            }
    }
}

/// <summary>Prepares the run (money, the version bought and selected), opens the garage and puts it in the state.</summary>
public sealed class GaragePreviewLauncher : Component
{
    public string state = "";
    bool done;

    int Version => state.StartsWith('v') ? int.Parse(state[1..], CultureInfo.InvariantCulture) : state.StartsWith("rim") || state.StartsWith("size") ? 4 : 9;

    protected override void OnStart()
    {
        Translate.ResetDic();
        Translate.SetDic();
        int v = Version;
        if (state == "drivefree") Game.gameMode = 1;
        DataManager.gameLoaded = true;
        DataManager.m = 100000f;
        DataManager.carSelected = v;
        DataManager.dicProduct["version" + v.ToString(CultureInfo.InvariantCulture)] = 1;
        var tuning = DataManager.dicCarTuning;
        tuning[CarTuning.PaintColorKey(v)] = "C81E1E";
        tuning[CarTuning.WindowsColorKey(v)] = "000000";
        tuning[CarTuning.WindowsKey(v)] = "3";
        tuning[CarTuning.WheelsColorKey(v)] = "D8DCE2";
        if (state.StartsWith("rim")) tuning[CarTuning.WheelsKey(v)] = state[3..];
        if (state.StartsWith("size")) tuning[CarTuning.WheelSizeKey(v)] = state[4..];
        Owner.KeepAlive();
        Scenes.Load(TuningScene.Name);
    }

    protected override void OnFrame()
    {
        if (done || Scenes.ActiveName != TuningScene.Name || Scenes.IsLoading) return;
        var garage = FindFirst<TuningUI>();
        if (garage?.Car == null) return;
        done = true;
        var popups = FindFirst<PopupManager>();
        switch (state)
        {
            case "specs":
                popups?.OpenPopup(TuningPopups.Specs);
                break;
            case "upgrade":
                popups?.OpenPopup(TuningPopups.Specs);
                popups?.OpenPopup(TuningPopups.UpgradeShop);
                popups?.SetPopupSubject("speed");
                break;
            case "color":
                garage.ToggleColorUI();
                break;
            case "parts":
                garage.ToggleBtsTuning();
                break;
            case "drive" or "drivefree":
                popups?.OpenPopup(TuningPopups.TestDrive);
                break;
        }
        if ((state.StartsWith("rim") || state.StartsWith("size")) && FindFirst<CameraMovement>() is { cam: not null } orbit)
        {
            // Close to the front wheel on the camera's side.
            var wheel = garage.Car.wheelObjects[0].Transform.Position;
            var cam = orbit.cam.Transform;
            cam.Position = wheel + garage.Car.Transform.Right * 1.05f + garage.Car.Transform.Forward * 0.55f + new Vector3(0f, 0.3f, 0f);
            cam.LookAt(wheel);
            orbit.enabled = false;
        }
        if (state == "drivefree") CallLater(nameof(AskForCity), 0.2f);
        else Destroy(Owner, 1f);
    }

    public void AskForCity()
    {
        FindFirst<PopupTestDrive>()?.CheckGoToScene(CityScene.Name);
        Destroy(Owner, 1f);
    }
}
