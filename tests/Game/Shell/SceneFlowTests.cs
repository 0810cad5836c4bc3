/*
 * Plays the game's registered scenes on a headless host and checks where the player ends up. A
 * test starts from the fresh run its constructor makes, starts a scene, acts through button
 * clicks, key taps or direct calls on SceneControl, and steps frames with Host.Run before it looks
 * again, because a scene change takes effect in later frames. Results are read from object names,
 * shown texts and static fields such as SceneControl.sameScene and DataManager.scene. Those
 * statics are shared by the whole process, so the class sits in the "static state" collection,
 * whose tests xUnit runs one after another.
 */
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Services;
using CityCircuit.Platform.Ui;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Shell;

/// <summary>The real scenes, driven headless: buttons are clicked as the player would.</summary>
[Collection("static state")]
public sealed class SceneFlowTests : ShellFixture
{
    /// <summary>
    /// The base constructor has already made a run without scenes. This second one replaces Host
    /// and resets the statics again, with the real scene catalog registered, on the same data
    /// directory.
    /// </summary>
    public SceneFlowTests() => NewRun(SceneCatalog.RegisterAll);

    /// <summary>
    /// Calls the button's own Click, with no pointer or focus involved. The assert comes first so
    /// that a missing button fails with its name and the active scene instead of a null reference.
    /// </summary>
    void Click(string button)
    {
        var target = Engine.Find(button)?.GetComponent<UiButton>();
        Assert.True(target != null, $"no active button '{button}' in {Engine.Scenes.ActiveName}");
        target.Click();
    }

    /// <summary>
    /// Gives "(no text)" when the object or its text is missing, so a test can tell that from a
    /// text that is there but empty: in free mode txtMoney gives "" and txtVersion gives "(no
    /// text)".
    /// </summary>
    string TextOf(string name) => Engine.Find(name)?.GetComponentInChildren<UiText>()?.Text ?? "(no text)";

    /// <summary>
    /// Flags and build settings that the scene reads as it starts must be set before this call, but
    /// after the constructor's NewRun, which resets the statics.
    /// </summary>
    void Begin(string scene = "intro")
    {
        Host.Start(scene);
        Host.Run(2);
    }

    [Fact]
    public void Language_then_game_mode_leads_to_the_garage_and_back_to_the_popup()
    {
        Begin();
        Assert.Equal("v " + AppServices.Version, TextOf("txtVersion"));
        Assert.NotNull(Engine.Find("btPt"));
        Assert.Null(Engine.Find("popupGameMode"));

        // Choosing a language loads intro a second time, so the scene name stays the same. The
        // reload shows in sameScene and in the language cards giving way to the game mode popup.
        Click("btEn");
        Host.Run(2);
        Assert.Equal("intro", Engine.Scenes.ActiveName);
        Assert.True(SceneControl.sameScene);
        Assert.Equal(0, Settings.instance!.lang);
        Assert.Null(Engine.Find("btPt"));
        Assert.Null(Engine.Find("logoTavimor"));
        Assert.Equal("GAME MODE", TextOf("gameMode"));
        Assert.Equal("Free drive, no money, no performance tuning, no saves.", TextOf("txtFreeMode"));

        Click("btFree");
        Assert.Equal(1, SessionState.gameMode);
        Assert.NotNull(Engine.Find("popupLoading")); // on screen until the old scene goes
        Host.Run(2);
        // Compared as one tuple so that a failure shows the three together. sameScene was true
        // after the language reload and must drop to false when intro gives way to tuning.
        Assert.Equal(("tuning", "tuning", false), (Engine.Scenes.ActiveName, DataManager.scene, SceneControl.sameScene));
        Assert.Equal("", TextOf("txtMoney"));   // free mode shows no money
        Assert.Equal("Back", TextOf("btBack"));
        Assert.Equal("(no text)", TextOf("txtVersion"));

        Click("btBack");
        Host.Run(2);
        Assert.Equal("intro", Engine.Scenes.ActiveName);
        // The language was chosen earlier in this run, so coming back skips the language cards and
        // opens the popup directly.
        Assert.NotNull(Engine.Find("popupGameMode"));
        Assert.Null(Engine.Find("btEn"));
    }

    [Fact]
    public void The_texts_follow_the_language_chosen()
    {
        Begin();
        Click("btPt");
        Host.Run(2);
        Assert.Equal(("MODO DE JOGO", "MODO NORMAL"), (TextOf("gameMode"), TextOf("btNormal")));
        Click("btNormal");
        Host.Run(2);
        Assert.Equal("Voltar", TextOf("btBack"));
        Click("btBuy");
        Host.Run(1);
        Click("btTestDrive");
        Host.Run(2);
        Click("btCity");
        Host.Run(2);
        Assert.Equal("city", Engine.Scenes.ActiveName);
        Assert.Equal("Configuração", TextOf("Title")); // the configuration popup that opens the drive
    }

    [Fact]
    public void Going_to_the_same_scene_opens_no_loading_popup_and_sets_sameScene()
    {
        Begin();
        Click("btEn");
        Host.Run(2);
        Click("btNormal");
        Host.Run(2);
        // Kept to prove the reload by identity: the scene is called "tuning" before and after, so
        // the name alone would pass even if nothing had happened.
        var control = Engine.FindFirst<SceneControl>()!;

        control.GoToScene("tuning");
        // Looked up before a frame runs, since the loading popup would go away with the old scene
        // and a later check could not tell whether it had opened.
        Assert.Null(Engine.Find("popupLoading"));
        Host.Run(2);
        Assert.Equal("tuning", Engine.Scenes.ActiveName);
        Assert.NotSame(control, Engine.FindFirst<SceneControl>());
        Assert.True(SceneControl.sameScene);
    }

    [Fact]
    public void The_r_key_restarts_the_scene_without_a_loading_popup()
    {
        Begin();
        var before = Engine.FindFirst<SceneControl>();
        Engine.Input.Press(Key.R);
        Host.Run(1);
        Engine.Input.Release(Key.R);
        Assert.Null(Engine.Find("popupLoading"));
        Host.Run(2);
        Assert.NotSame(before, Engine.FindFirst<SceneControl>());
        Assert.Equal("intro", Engine.Scenes.ActiveName);
        Assert.True(SceneControl.sameScene);
    }

    [Fact]
    public void Once_tampering_is_found_scene_changes_and_saves_are_refused_and_the_hacked_popup_pauses()
    {
        Begin();
        Click("btEn");
        Host.Run(2);
        // Set after the start screen has loaded, so the flag turns up in the middle of a run and
        // the next click is the first action to meet it.
        DataManager.wasHacked = true;

        Click("btNormal");
        // One frame more than the scene changes in the other tests are given, so a change that was
        // merely late would still be caught.
        Host.Run(3);
        Assert.Equal("intro", Engine.Scenes.ActiveName);
        Assert.Null(Engine.Find("popupLoading"));

        // With the flag set, SaveGame writes no file and brings up the popup with the error text,
        // which also stops time and marks the session as paused.
        DataManager.SaveGame();
        Host.Run(1);
        Assert.False(File.Exists(SavePath));
        Assert.Equal("ERROR ON SAVING.\nPLEASE RESTART THE GAME.", TextOf("txtWasHacked"));
        Assert.Equal((0f, true), (Engine.Time.TimeScale, SessionState.paused));

        Engine.FindFirst<SceneControl>()!.Restart(); // a restart is still allowed, and shows the popup again
        Host.Run(2);
        Assert.NotNull(Engine.Find("popupHacked"));
    }

    /// <summary>
    /// Runs one frame with the key down and one with it up, so tapping the same key twice in a row
    /// counts as two presses.
    /// </summary>
    void Tap(Key key)
    {
        Engine.Input.Press(key);
        Host.Run(1);
        Engine.Input.Release(key);
        Host.Run(1);
    }

    [Fact]
    public void The_hacked_popup_stays_on_top_and_keys_reach_nothing_behind_it()
    {
        DataManager.wasHacked = true;
        Begin();
        // Without the popup, Right, Right, Enter would choose English, as two taps of Right put
        // the focus on btEn. languageSelected staying false shows that the keys did not get
        // through.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Enter, Key.Escape, Key.Left, Key.Enter })
            Tap(key);
        Assert.False(Intro.languageSelected);
        Assert.NotNull(Engine.Find("btEn"));

        Intro.languageSelected = true;   // a language chosen before the tampering was found
        Engine.FindFirst<SceneControl>()!.Restart();
        Host.Run(2);
        Assert.Null(Engine.Find("popupGameMode"));
        // The cast gives null for any other kind of panel, so a wrong panel on top fails the name
        // comparison below instead of throwing.
        var top = UiSystem.For(Engine).TopPanel() as PopupObject;
        Assert.Equal("popupHacked", top?.Owner.Name);
    }

    [Fact]
    public void A_run_that_begins_away_from_the_start_screen_is_sent_there_first()
    {
        // The save must exist before the start and be encoded with the current build's key to be
        // readable. Its 777 shows at the end that the values came from this file.
        File.WriteAllBytes(SavePath, SaveFormat.Encode(new SaveData { m = 777, levelCity = 2 }, BuildSettings.Current.SaveKey));
        Host.Start("tuning");
        // Checked before a frame has run: the tuning scene has started, yet neither translations
        // nor saved data are loaded. Both are there once the run has been sent to intro.
        Assert.False(Translate.set);
        Assert.False(DataManager.gameLoaded);
        Host.Run(2);
        Assert.Equal("intro", Engine.Scenes.ActiveName);
        Assert.True(Translate.set);
        Assert.True(DataManager.gameLoaded);
        Assert.Equal(777f, DataManager.m);
    }

    [Fact]
    public void In_debug_mode_the_overlay_shows_the_frame_rate_and_the_start_screen_keeps_its_buttons()
    {
        BuildSettings.Use(BuildSettings.FromJson("{\"debug\": true}"));
        Begin();
        // Seventy frames at 60 a second are about 1.17 seconds, which gives the frame rate text
        // more than a full second to settle.
        Host.Run(70);
        Assert.Equal("FPS: 60", TextOf("txtFps"));
        DebugManager.SetDebugText("speed 12");
        Assert.Equal("speed 12", TextOf("txtDebug"));

        Click("btEn");
        Assert.NotNull(Engine.Find("popupGameMode")); // opened at once: a reload would show the buttons again
        Engine.FindFirst<SceneControl>()!.Restart();
        Host.Run(2);
        Assert.NotNull(Engine.Find("btPt"));
        Assert.Null(Engine.Find("popupGameMode"));
    }

    [Fact]
    public void Switching_debug_on_again_adds_a_pair_and_switching_it_off_keeps_them_until_the_next_scene()
    {
        BuildSettings.Use(BuildSettings.FromJson("{\"debug\": true}"));
        Begin();
        var first = DebugManager.txtDebug!;
        // A second call while debug is on makes a new text and points the static txtDebug at it,
        // so SetDebugText writes to the newest one and leaves the first alone.
        DebugManager.instance!.SetDebug();
        Assert.NotSame(first, DebugManager.txtDebug);
        DebugManager.SetDebugText("newest");
        Assert.Equal("newest", DebugManager.txtDebug!.Text);
        Assert.NotEqual("newest", first.Text); // the older line keeps what it showed (the advert steps write there too)

        Settings.instance!.debug = false;
        DebugManager.instance.SetDebug();
        Host.Run(1);
        Assert.NotNull(Engine.Find("txtDebug"));
        Engine.FindFirst<SceneControl>()!.Restart();
        Host.Run(2);
        Assert.Null(Engine.Find("txtDebug"));
        Assert.Null(Engine.Find("txtFps"));
    }

    [Fact]
    public void Outside_debug_mode_there_is_no_overlay_and_debug_text_goes_nowhere()
    {
        Begin();
        // As many frames as the debug test runs, so an overlay that appears late would be found
        // here too.
        Host.Run(70);
        DebugManager.SetDebugText("speed 12");
        Assert.Null(Engine.Find("txtFps"));
        Assert.Null(Engine.Find("txtDebug"));
        Assert.Null(DebugManager.txtDebug);
    }
}
