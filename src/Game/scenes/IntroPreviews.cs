using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;

namespace CityCircuit.Game.Scenes;

/// <summary>
/// Launchers that open the start screen in a chosen state and language, for looking at it without
/// clicking: "intro-en" / "intro-pt" (the language buttons), "intro-gamemode-en/pt" (the game mode popup),
/// "intro-loading-en/pt" (the loading popup held open) and "intro-hacked-en/pt" (the hacked popup).
/// "settings-en/pt" open the settings screen over the start screen, "settings-controls-pt" and the like on one
/// of its groups, "settings-bindings-en" the keys and buttons, "settings-rebind-en" a refused binding. "tuning-en", "city-pt" and the like open the other scenes in a language. Each sets the language,
/// prepares the state, then loads its scene as a run would.
/// </summary>
public static class IntroPreviews
{
    static readonly string[] States = ["", "gamemode", "loading", "hacked"];

    public static void Register(SceneManager scenes)
    {
        foreach (string state in States)
            foreach (var (code, lang) in new[] { ("en", 0), ("pt", 1) })
            {
                string name = state.Length == 0 ? $"intro-{code}" : $"intro-{state}-{code}";
                scenes.Register(name, scene => Build(scene, state, lang, IntroScene.Name));
            }
        foreach (string group in new[] { "", "bindings", "rebind" }.Concat(SettingsRows.Groups))
            foreach (var (code, lang) in new[] { ("en", 0), ("pt", 1) })
            {
                string name = group.Length == 0 ? $"settings-{code}" : $"settings-{group}-{code}";
                string state = "settings:" + group;
                scenes.Register(name, scene => Build(scene, state, lang, IntroScene.Name));
            }
        foreach (string target in new[] { TuningScene.Name, CityScene.Name, CircuitScene.Name })
            foreach (var (code, lang) in new[] { ("en", 0), ("pt", 1) })
                scenes.Register($"{target}-{code}", scene => Build(scene, "", lang, target));
    }

    static void Build(Scene scene, string state, int lang, string target)
    {
        var settings = scene.CreateObject("Settings");
        settings.AddComponent(new Settings { lang = lang, debug = BuildSettings.Current.Debug });
        scene.CreateObject("Launcher").AddComponent(new PreviewLauncher { state = state, target = target, lang = lang });
    }
}

/// <summary>Prepares the run for a preview, loads the start screen and, for the loading look, opens it there.</summary>
public sealed class PreviewLauncher : Component
{
    public string state = "";
    public string target = IntroScene.Name;
    public int lang = 1;
    bool loaded, done;

    protected override void OnStart()
    {
        // the launcher's language wins over one remembered from an earlier run
        if (Settings.instance != null) Settings.instance.lang = lang;
        Translate.ResetDic();
        Translate.SetDic();
        Intro.languageSelected = state is "gamemode" or "loading";
        if (state == "hacked") DataManager.wasHacked = true;
        Owner.KeepAlive();
        Scenes.Load(target);
        loaded = true;
    }

    protected override void OnFrame()
    {
        if (!loaded || done || Scenes.ActiveName != target || Scenes.IsLoading) return;
        done = true;
        if (state == "loading") FindFirst<PopupManager>()?.CreatePopupLoading();
        if (state.StartsWith("settings:", StringComparison.Ordinal))
        {
            FindFirst<PopupManager>()?.OpenPopup(SettingsScreen.Popup);
            string group = state["settings:".Length..];
            if (Find("popupSettings")?.GetComponent<SettingsMenu>() is { } menu) menu.shown = Math.Max(0, Array.IndexOf(SettingsRows.Groups, group is "bindings" or "rebind" ? SettingsRows.Controls : group));
            if (group is "bindings" or "rebind") FindFirst<PopupManager>()?.OpenPopup(BindingsScreen.Popup);
            if (group == "rebind" && Find("bindThrottle") is { } line)
            {
                // the question for the gas key, answered with a key the brake holds: the refusal shows
                line.Transform.Find("slot1")?.Owner.GetComponent<BindingCell>()?.Ask();
                FindFirst<BindingCapture>()?.Answer(Key.S);
            }
        }
    }
}
