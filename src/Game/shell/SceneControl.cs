using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Services;

namespace CityCircuit.Game.Shell;

/// <summary>
/// Every scene's controller. At creation it records the scene's name, sends a run that did not begin on
/// the start screen there, builds the text table and loads the saved game (both once per run). When it
/// starts it sets up the debug overlay and, on the start screen, writes the version. Scenes change only
/// through <see cref="GoToScene"/> and <see cref="Restart"/>; the scene's <see cref="RestartKey"/> calls the latter on "r".
/// </summary>
public sealed class SceneControl : Component
{
    public const string IntroScene = "intro";

    /// <summary>The scene just loaded has the same name as the one before it (a restart).</summary>
    public static bool sameScene;

    /// <summary>The scene this controller belongs to.</summary>
    public Scene? scene;

    /// <summary>The scene's advert steps; none in scenes without adverts.</summary>
    public ISceneAdverts? adverts;

    bool sentToIntro;

    protected override void OnCreate()
    {
        ShellContext.Engine = Engine; // the engine that builds scenes is the run's engine
        adverts?.EnsureManager();
        scene = Owner.Scene;
        string name = Scenes.ActiveName;
        if (name == DataManager.scene) sameScene = true;
        else
        {
            DataManager.scene = name;
            sameScene = false;
        }
        if (name != IntroScene && !Translate.set)
        {
            sentToIntro = true;
            GoToScene(IntroScene);
            return;
        }
        Translate.SetDic();
        DataManager.LoadGame();
    }

    protected override void OnStart()
    {
        if (sentToIntro) return;
        FindFirst<DebugManager>()?.SetDebug();
        adverts?.RunSceneSteps(sceneChanged: !sameScene);
        if (DataManager.scene == IntroScene && Find("txtVersion") is { } version)
            UiTexts.Set(version, "v " + BuildSettings.Current.Version);
        // a state judged tampered with blocks every scene change: say why at once
        if (DataManager.wasHacked) FindFirst<PopupManager>()?.CreatePopupHacked();
        // once a run, the first scene says when nothing will be kept
        else if (!storageNoticeShown && Engine.Services.Storage != StorageState.Usable)
        {
            storageNoticeShown = true;
            FindFirst<PopupManager>()?.CreatePopupStorage(Engine.Services.Storage);
        }
    }

    static bool storageNoticeShown;

    /// <summary>Leaves for <paramref name="sceneName"/>, with the loading popup when the name changes; refused once the state was judged tampered with.</summary>
    public void GoToScene(string sceneName)
    {
        if (DataManager.wasHacked) return;
        if (!Scenes.Exists(sceneName))
        {
            Log.Error($"no scene named '{sceneName}'");
            return;
        }
        Scenes.Load(sceneName);
        if (DataManager.scene != sceneName) FindFirst<PopupManager>()?.CreatePopupLoading();
    }

    /// <summary>Loads the current scene again: no loading popup, no tamper test.</summary>
    public void Restart() => Restart(Scenes);

    /// <summary>The one way a scene is loaded again, also for scenes without a controller (the test track).</summary>
    public static void Restart(SceneManager scenes) => scenes.Reload();

    internal static void ResetStatics()
    {
        sameScene = false;
        storageNoticeShown = false;
    }
}
