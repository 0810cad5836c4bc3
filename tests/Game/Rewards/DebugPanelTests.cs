/*
 * Presses the debug panel's buttons on the tuning screen and checks their effect on the static
 * game data, the log and the canvas. Begin loads settings with or without debug mode, starts the
 * scene and, in debug mode, opens the panel; Click then presses a control by name.
 */
using CityCircuit.Game.Rewards;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Rewards;

/// <summary>The debug panel's buttons on the garage screen.</summary>
[Collection("static state")]
public sealed class DebugPanelTests : ShellFixture
{
    public DebugPanelTests() => NewRun(SceneCatalog.RegisterAll);

    void Begin(bool debug)
    {
        BuildSettings.Use(BuildSettings.FromJson(debug ? "{\"debug\": true}" : "{}"));
        Translate.SetDic();
        Host.Start("tuning");
        Host.Run(2);
        if (debug) Click("btDebugPanel");
    }

    /// <summary>
    /// A missing control makes this throw a NullReferenceException, since the exclamation marks
    /// only quiet the compiler, so a renamed button fails the test at once.
    /// </summary>
    void Click(string name) => Engine.Find(name)!.GetComponent<UiButton>()!.Click();

    [Fact]
    public void The_panel_shows_only_in_debug_mode()
    {
        Begin(debug: false);
        Assert.Null(Engine.Find("debugPanel"));
        // The constructor's run is used up by the first half, so the debug half needs a fresh one.
        NewRun(SceneCatalog.RegisterAll);
        Begin(debug: true);
        Assert.NotNull(Engine.Find("debugPanel"));
    }

    [Fact]
    public void Money_level_and_codes_change_in_memory_only()
    {
        Begin(debug: true);
        DataManager.levelCity = 4;
        DataManager.listCodes.AddRange(["5814", "AbC9"]);
        float money = DataManager.m;
        Click("btEarnMoney");
        Click("btIncreaseLevel");
        Click("btResetCodes");
        Assert.Equal(money + 1000f, DataManager.m);
        // One click has to move both the stored city level and the session's own level from 4 to
        // 5.
        Assert.Equal((5, 5), (DataManager.levelCity, SessionState.level));
        Assert.Empty(DataManager.listCodes);
        Assert.True(Logged(LogLevel.Info, "DataManager.listCodes is Clear"));
        Assert.False(File.Exists(SavePath));
    }

    /// <summary>
    /// The pair 2.5 to 2 and 3.5 to 4 pins the rule down: rounding halves up would give 3 and 4,
    /// cutting off the fraction 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(1000f, 1000f)]
    public void Earned_money_is_made_whole_with_halves_to_even(float amount, float added)
    {
        Begin(debug: true);
        float money = DataManager.m;
        Engine.Find("debugPanel")!.GetComponent<ButtonObject>()!.EarnMoney(amount);
        Assert.Equal(money + added, DataManager.m);
    }

    [Fact]
    public void Clearing_the_screen_hides_every_part_of_the_canvas()
    {
        Begin(debug: true);
        Click("btClearScreen");
        Host.Run(1);
        var canvas = SceneCanvas.Find(Engine.Scenes.Active)!.Transform;
        // Guards the loop below, which would pass without checking anything on an empty canvas.
        Assert.True(canvas.ChildCount > 5);
        // ActiveSelf is each child's own flag, so switching off just the canvas above them would
        // not pass.
        for (int i = 0; i < canvas.ChildCount; i++) Assert.False(canvas.GetChild(i).Owner.ActiveSelf, canvas.GetChild(i).Owner.Name);
        Assert.True(Logged(LogLevel.Info, "btBack"));
    }
}
