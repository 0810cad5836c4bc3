using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// Launchers that open the city in a state, for looking at it without playing there: "city-drive-en/pt"
/// (the configuration confirmed, driving), "city-dusk-en/pt" (the same at dusk), "city-pause-en/pt",
/// "city-completed-en/pt" (the level just won, with a new area), "city-gps-en/pt" (the detector's offer),
/// "city-traffic-en/pt" (a camera high over a downtown crossing where two traffic loops meet), "city-barrier-en/pt"
/// (the avenue's barrier into the East Side at level 1), "city-config-en/pt" (the configuration popup as it opens).
/// </summary>
public static class CityPreviews
{
    static readonly string[] States = ["drive", "dusk", "pause", "completed", "gps", "traffic", "barrier", "config"];

    public static void Register(SceneManager scenes)
    {
        foreach (string state in States)
            foreach (var (code, lang) in new[] { ("en", 0), ("pt", 1) })
                scenes.Register($"city-{state}-{code}", scene =>
                {
                    scene.CreateObject("Settings").AddComponent(new Settings { lang = lang, debug = BuildSettings.Current.Debug });
                    scene.CreateObject("Launcher").AddComponent(new CityPreviewLauncher { state = state });
                });
    }
}

/// <summary>Loads the city for a preview, confirms its configuration, then puts it in the state asked for.</summary>
public sealed class CityPreviewLauncher : Component
{
    public string state = "drive";
    int phase;

    protected override void OnStart()
    {
        Translate.ResetDic();
        Translate.SetDic();
        DataManager.LoadGame();
        DataManager.levelCity = state switch { "dusk" => 3, "completed" => 1, _ => Math.Max(1, DataManager.levelCity) };
        Owner.KeepAlive();
        Scenes.Load(CityScene.Name);
        phase = 1;
    }

    protected override void OnFrame()
    {
        if (phase == 3)
        {
            // the offer's button shows once the detector has run out
            var offer = FindFirst<Game>()?.btGpsPointTo;
            if (offer == null || !offer.ActiveInHierarchy) return;
            offer.GetComponent<UiButton>()?.Click();
            phase = 4;
            return;
        }
        if (phase != 1 || Scenes.ActiveName != CityScene.Name || Scenes.IsLoading) return;
        var confirm = Find("btContinue")?.GetComponent<UiButton>();
        if (confirm == null) return;
        if (state == "config")
        {
            phase = 2; // the configuration popup stays open, as the player first sees it
            return;
        }
        confirm.Click();
        phase = 2;
        var game = FindFirst<Game>();
        var popups = FindFirst<PopupManager>();
        switch (state)
        {
            case "pause":
                popups?.OpenPopup(SessionPopups.PopupPause);
                break;
            case "completed":
                Game.itensBonus = 250f;
                game?.FinishLevel();
                break;
            case "traffic":
                var camera = Engine.FindWithTag("MainCamera");
                var chase = camera?.GetComponent<View.VehicleCamera2>();
                if (chase != null) chase.Enabled = false;
                var crossing = Content.CityMaps.City.CellCentre(36, 43);
                camera?.Transform.SetPose(crossing + new System.Numerics.Vector3(-45f, 22f, 0f), Transform.FromEuler(26f, 90f, 0f));
                break;
            case "barrier":
                var view = Engine.FindWithTag("MainCamera");
                var follow = view?.GetComponent<View.VehicleCamera2>();
                if (follow != null) follow.Enabled = false;
                var edge = Content.CityMaps.City.CellCentre(61, 43);
                view?.Transform.SetPose(edge + new System.Numerics.Vector3(0f, 4f, 0f), Transform.FromEuler(8f, 90f, 0f));
                break;
            case "gps":
                var detector = FindFirst<PointTo>();
                if (detector != null) detector.duration = 0f;
                phase = 3;
                break;
        }
    }
}
