/*
 * Plays the city scene headless from the configuration popup to the end of a level: coins, bonus
 * and saving, the popups, gears and control schemes, the reset key, the coin detector, the traffic
 * and the memory use. StartCity sets the static session values, starts the scene and, unless told
 * otherwise, confirms the popup; the countdown starts only after that. Tests then let frames or
 * seconds pass and read the session's statics, the named objects on screen or the car. Loading the
 * scene again creates a new session, so Game and Car look theirs up at each use and Confirm has to
 * be called again.
 */
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.View;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Physics;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using CityCircuit.Tests.Shell;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Session;

/// <summary>The real city scene, driven frame by frame through the game's own paths.</summary>
[Collection("static state")]
public sealed class CityDriveTests : ShellFixture
{
    /// <summary>
    /// Looked up at each use, because a reference kept across a restart or the next level would
    /// mean the session of the scene left behind.
    /// </summary>
    SessionState Game => Engine.FindFirst<SessionState>()!;
    VehicleControl2 Car => Game.PlayerControl;

    /// <summary>
    /// The order matters: NewRun clears the way first, then level and mode are set, and only then
    /// does the scene start and read them. Mode 0 is the normal game with coins, mode 1 is free
    /// driving. With confirm false the popup stays open for the test to work on.
    /// </summary>
    void StartCity(int level = 1, int mode = 0, int controls = 0, bool confirm = true)
    {
        NewRun(SceneCatalog.RegisterAll);
        Translate.SetDic(); // as if the run had passed the start screen
        DataManager.levelCity = level;
        SessionState.gameMode = mode;
        Host.Start(CityScene.Name);
        Host.Run(2);
        scheme = controls;
        if (confirm) Confirm();
    }

    /// <summary>
    /// Kept in a field so that a later Confirm, after the next level or a restart, chooses the same
    /// scheme as StartCity did.
    /// </summary>
    int scheme;

    /// <summary>Chooses the scheme on the configuration popup as the player does, then confirms.</summary>
    void Confirm()
    {
        var toggle = Engine.Find("tControls" + scheme)?.GetComponent<UiToggle>();
        Assert.True(toggle != null, "no toggle for scheme " + scheme);
        toggle.IsOn = true;
        // The toggle has to write the setting at once, since the click on continue below applies
        // whatever Settings.controls holds.
        Assert.Equal(scheme, Settings.controls);
        var button = Engine.Find("btContinue")?.GetComponent<UiButton>();
        Assert.True(button != null, "the configuration popup is not open");
        button.Click();
        Host.Run(2);
    }

    /// <summary>
    /// A missing label gives "(none)" and an empty one gives "", so a test can tell a text left
    /// blank from one that is not there.
    /// </summary>
    string TextOf(string name) => Engine.Find(name)?.GetComponent<UiText>()?.Text ?? "(none)";

    List<SceneObject> Coins() => Engine.FindAllWithTag(Tags.Item).ToList();

    void PutCarOn(Vector3 point)
    {
        // Moves the physics body, not only the drawn object. It is placed 0.2 m above the point to
        // settle from there, and its speed is cleared so that it does not carry on from where it
        // was.
        var body = Car.Owner.GetComponent<RigidBody>()!;
        body.Position = point + new Vector3(0f, 0.2f, 0f);
        body.Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Plays a whole level by setting the car on coin after coin. Level 1 has 10 coins. When none
    /// is out, the loop waits, and after repeated waits moves the car to give the spawner other
    /// spots to choose from. The guard of 600 rounds ends a run that no longer gets on, and the
    /// count of taken coins then fails.
    /// </summary>
    [Fact]
    public void A_level_s_coins_collected_through_the_game_pay_the_bonus_raise_the_level_and_save()
    {
        StartCity(level: 1);
        Assert.Equal((10f, 10f, 0f), (SessionState.levelItens, SessionState.itensRemaining, SessionState.itensBonus));
        float money = DataManager.m;
        Host.RunSeconds(4.5f);
        int taken = 0, waited = 0, moved = 0;
        var map = CityMaps.City;
        for (int guard = 0; guard < 600 && !SessionState.raceFinish; guard++)
        {
            var coins = Coins();
            if (coins.Count == 0)
            {
                Host.Run(10);
                // no spot in view within reach: drive elsewhere in the start district, as a player would
                if (++waited % 6 == 0)
                {
                    // Steps of 7 through 90 spots give 0, 7, 14 and so on; the 14th jump takes 91
                    // % 90 = 1. As 7 and 90 share no factor, the 90 spots all come up before one
                    // repeats.
                    var cell = map.coinSpots[(moved++ * 7) % 90];
                    PutCarOn(map.CellCentre(cell[0], cell[1]));
                    // The increment above has already happened, so the first jump turns the car to
                    // 90 degrees and the next to 180, each giving the camera another view.
                    Car.Owner.GetComponent<RigidBody>()!.Rotation = Transform.FromEuler(0f, moved * 90f, 0f);
                }
                continue;
            }
            Assert.True(coins.Count <= 2, $"{coins.Count} coins at once");
            var coin = coins[0];
            // a coin appears where the camera can see it, 50 m or more from the car
            float remaining = SessionState.itensRemaining;
            // The coin hangs above its spot: 1.2 m down and the 0.2 m that PutCarOn adds bring the
            // car's origin to 1 m below the coin.
            PutCarOn(coin.Transform.Position - new Vector3(0f, 1.2f, 0f));
            Host.Run(3);
            // Exactly one less: the car may neither miss the coin nor take it twice in the three
            // frames.
            Assert.Equal(remaining - 1f, SessionState.itensRemaining);
            taken++;
            // drive on, so that the camera looks at new spots
            Host.Run(30);
        }
        Assert.Equal(10, taken);
        Assert.True(SessionState.raceFinish);
        Assert.Equal(250f, SessionState.itensBonus);
        Assert.Equal(500f, SessionState.levelBonus);
        // The coins' own 250 comes in through the collecting, and finishing adds half of the level
        // bonus of 500.
        Assert.Equal(money + 250f + 250f, DataManager.m);
        Assert.Equal((2, 2), (DataManager.levelCity, SessionState.level));
        Assert.NotNull(Engine.Find("popupLevelCompleted"));
        Assert.True(Car.stop);

        // the saved file holds the new level and the money
        DataManager.gameLoaded = false;
        // Overwrites level and money with values that differ from the saved ones, so that the
        // final check can be met only by what LoadGame reads from the file.
        DataManager.levelCity = 1;
        DataManager.m = 0f;
        DataManager.LoadGame();
        Assert.Equal((2, money + 500f), (DataManager.levelCity, DataManager.m));
    }

    /// <summary>
    /// The bonus is twice the coins' money, but no more than the cap, and half of it is paid at the
    /// finish. 250 gives 500 and pays 250; 6000 would give 12000, is cut to 9999 and pays 4999.5;
    /// 300 would give 600, is cut to 400 and pays 200.
    /// </summary>
    [Theory]
    //          coins' money  cap   → bonus  paid now
    [InlineData(250f, 9999f, 500f, 250f)]
    [InlineData(6000f, 9999f, 9999f, 4999.5f)]
    [InlineData(300f, 400f, 400f, 200f)]
    public void Finishing_a_level_pays_half_the_capped_bonus_raises_the_level_and_saves(float coins, float cap, float bonus, float paid)
    {
        StartCity(level: 4);
        // Written straight into the session in place of collecting, so the money rises only by
        // what FinishLevel pays.
        SessionState.itensBonus = coins;
        DataManager.maxMoneyEarn = cap;
        float money = DataManager.m;
        Game.FinishLevel();
        Host.Run(2);
        Assert.Equal((bonus, money + paid), (SessionState.levelBonus, DataManager.m));
        Assert.Equal((5, 5), (DataManager.levelCity, SessionState.level));
        Assert.True(File.Exists(SavePath));
        Assert.True(Logged(LogLevel.Info, "Game Saved."));
    }

    [Fact]
    public void The_level_won_announces_the_new_area_the_next_level_opens()
    {
        StartCity(level: 1); // the east side opens at 2
        Game.FinishLevel();
        Host.Run(2);
        Assert.NotNull(Engine.Find("newAreaUnlocked"));
        Assert.NotNull(Engine.Find("btNextLevel"));
        Engine.Find("btNextLevel")!.GetComponent<UiButton>()!.Click();
        Host.Run(4);
        Assert.Equal((CityScene.Name, 2), (Engine.Scenes.ActiveName, SessionState.level));
        Assert.Equal(20f, SessionState.levelItens);
        // The button just used depends on this limit; with a maxLevel of 2 it would not have been
        // offered.
        Assert.True(SessionState.maxLevel > 2f);
        // the level after has no new area
        Confirm();
        // Finishing level 2 leads to level 3, at which no area opens, so the announcement must
        // stay away.
        Game.FinishLevel();
        Host.Run(2);
        Assert.Null(Engine.Find("newAreaUnlocked"));
    }

    /// <summary>
    /// Waits up to 1200 frames for a coin, switches the attraction on and checks that the coin
    /// comes to a car that nobody drives.
    /// </summary>
    [Fact]
    public void Attracted_coins_fly_to_the_car_and_are_collected_where_it_stands()
    {
        StartCity(level: 1);
        Assert.True(Host.RunUntil(() => Coins().Count > 0, 60 * 20), "no coin appeared");
        var coin = Coins()[0];
        float away = Vector3.Distance(coin.Transform.Position, Car.Transform.Position);
        Assert.True(away >= 25f);
        float remaining = SessionState.itensRemaining;
        Car.Owner.GetComponent<GetItem>()!.atractCoins = true;
        // The flight time at that speed plus a margin: from 80 m it is 0.08 s, and 0.2 s more
        // leaves room for the frames and the pick-up.
        Host.RunSeconds(away / 1000f + 0.2f); // 1000 m a second
        Assert.False(coin.ActiveSelf); // taken: back in the pool, hidden
        // Compared with less than, not with one less: two coins can be out at once and the switch
        // is on the car, so both may arrive.
        Assert.True(SessionState.itensRemaining < remaining);
    }

    [Fact]
    public void When_the_spots_allow_no_further_level_only_the_garage_leads_on()
    {
        StartCity(level: 1);
        // The level to come is 2, so a limit equal to it is already enough to withhold the button.
        // The finished level is still counted, as the last check shows.
        SessionState.maxLevel = 2; // as if the open spots held only two levels' coins
        Game.FinishLevel();
        Host.Run(2);
        Assert.Null(Engine.Find("btNextLevel"));
        Engine.Find("btGarage")!.GetComponent<UiButton>()!.Click();
        Host.Run(4);
        Assert.Equal("tuning", Engine.Scenes.ActiveName);
        Assert.Equal(2, DataManager.levelCity);
    }

    [Fact]
    public void Coins_appear_only_at_spots_in_view_and_at_least_50_m_away()
    {
        StartCity(level: 1);
        var items = Car.Owner.GetComponent<GetItem>()!;
        var camera = Engine.FindWithTag("MainCamera")!.GetComponent<Camera>()!;
        // The choice is random, so it is repeated 30 times; a single draw could meet both
        // conditions by luck.
        for (int i = 0; i < 30; i++)
        {
            var spot = items.GetRandomGizmo(Car.Transform.Position, 250f, 50f);
            Assert.NotNull(spot);
            Assert.True(Vector3.Distance(spot.Transform.Position, Car.Transform.Position) >= 50f);
            Assert.True(camera.TestBounds(spot.GetComponent<BoxCollider>()!.Bounds), "a spot out of view was chosen");
        }
        // turned away from every spot within reach, none qualifies
        var cameraObject = camera.Owner;
        // The following camera is switched off so that the pose set next is not overwritten. From
        // 500 m up and pitched away from the ground, no spot is in view, and the search has to
        // return null, not fall back to a hidden spot.
        cameraObject.GetComponent<VehicleCamera2>()!.Enabled = false;
        cameraObject.Transform.SetPose(Car.Transform.Position + new Vector3(0f, 500f, 0f), Transform.FromEuler(-90f, 0f, 0f));
        Assert.Null(items.GetRandomGizmo(Car.Transform.Position, 250f, 50f));
    }

    /// <summary>
    /// Brackets the countdown: ten seconds with the popup open start nothing, and after the
    /// confirmation the race is still waiting at 2.8 s and running at 3.2 s, with first gear
    /// engaged.
    /// </summary>
    [Fact]
    public void No_timer_runs_while_the_configuration_popup_is_open()
    {
        StartCity(confirm: false);
        Host.RunSeconds(10f);
        Assert.False(SessionState.raceStart);
        Assert.Empty(Coins());
        Confirm();
        Host.RunSeconds(2.8f);
        Assert.False(SessionState.raceStart);
        Host.RunSeconds(0.4f);
        Assert.True(SessionState.raceStart);
        Assert.Equal(1, Car.currentGear);
    }

    [Fact]
    public void The_configuration_popup_opens_on_continue_so_enter_starts_and_the_arrows_reach_the_schemes()
    {
        StartCity(confirm: false);
        var ui = UiSystem.For(Engine);
        Assert.Equal("btContinue", ui.Focused?.Owner.Name);
        Engine.Input.Press(Key.Up);
        Host.Run(1);
        Engine.Input.Release(Key.Up);
        Host.Run(1);
        Assert.StartsWith("tControls", ui.Focused?.Owner.Name ?? "(none)");
        // Brings the focus back from the schemes to the continue button. Without it Enter would
        // act on a scheme's toggle and the popup would stay open.
        Engine.Input.Press(Key.Down);
        Host.Run(1);
        Engine.Input.Release(Key.Down);
        Host.Run(1);
        Engine.Input.Press(Key.Enter);
        Host.Run(1);
        Engine.Input.Release(Key.Enter);
        Host.RunSeconds(3.5f);
        Assert.Null(Engine.Find("btContinue"));
        Assert.True(SessionState.raceStart);
    }

    [Fact]
    public void In_free_mode_the_city_shows_no_counters_no_detector_button_and_creates_no_coin()
    {
        StartCity(mode: 1);
        Assert.Equal(Translate.GetTranslation("justDrive"), Game.StartText!.GetComponent<UiText>()!.Text);
        // Longer than the countdown and the time a coin takes to appear in the normal mode, so
        // that finding none means something.
        Host.RunSeconds(8f);
        // The labels exist but are blank; a missing one would read "(none)" and fail.
        Assert.Equal(("", ""), (TextOf("txtInfo"), TextOf("txtLevel")));
        Assert.Null(Engine.Find("btGpsPointTo"));
        Assert.Empty(Coins());
    }

    [Fact]
    public void In_normal_mode_the_city_counts_the_coins_and_names_the_level()
    {
        StartCity(level: 2);
        Assert.Equal(Translate.GetTranslation("takeAllTheCoins"), Game.StartText!.GetComponent<UiText>()!.Text);
        Assert.Equal(Translate.GetTranslation("coinsRemaining") + ": 20", TextOf("txtInfo"));
        Assert.Equal(Translate.GetTranslation("levelX"), TextOf("txtLevel"));
        // The line before compares the label with the same table it is filled from, so this check
        // makes sure that the level's number really is in the text.
        Assert.Contains("2", TextOf("txtLevel"));
    }

    [Fact]
    public void The_counters_follow_a_language_change_made_during_the_drive()
    {
        StartCity(level: 2);
        Assert.Equal("Moedas Restantes: 20", TextOf("txtInfo")); // a run starts in Portuguese
        // Called in the middle of the drive, with no reload after it: the labels already on screen
        // have to be written again.
        Intro.UseLanguage(0); // what the settings screen's language row does
        Host.Run(2);
        Assert.Equal(("Coins Remaining: 20", "LEVEL 2"), (TextOf("txtInfo"), TextOf("txtLevel")));
    }

    /// <summary>
    /// The three ways of shifting lead to the same rule: no change during the countdown, one gear
    /// up in the race, no change after the finish. Scheme 2 is used because it shows the shift
    /// buttons.
    /// </summary>
    [Theory]
    [InlineData("on-screen button")]
    [InlineData("Page Up")]
    [InlineData("pad shoulder")]
    public void Shifting_up_works_only_between_the_start_and_the_finish(string way)
    {
        StartCity(controls: 2);
        var up = Game.controlBts.shiftUp!.GetComponent<UiButton>()!;
        Assert.True(up.Owner.ActiveInHierarchy); // the all-manual scheme shows them
        void ShiftUp()
        {
            var input = Engine.Input;
            if (way == "on-screen button") up.Click();
            else if (way == "Page Up") input.Press(Key.PageUp);
            else input.SetButton(GamepadButton.RightShoulder, true);
            Host.Run(1);
            // Both inputs are let go whichever way was used; the frames that follow give the shift
            // time to take effect before the gear is read.
            input.Release(Key.PageUp);
            input.SetButton(GamepadButton.RightShoulder, false);
            Host.Run(3);
        }
        int gear = Car.currentGear;
        ShiftUp();
        Assert.Equal(gear, Car.currentGear);
        Host.RunSeconds(3.2f);
        Assert.True(SessionState.raceStart);
        // Read again, because the start itself can change the gear, as it puts the car into first.
        gear = Car.currentGear;
        ShiftUp();
        Assert.Equal(gear + 1, Car.currentGear);
        Host.RunSeconds(1.2f); // past the shift delay
        // The wait above has used up the shift delay, so it cannot be what keeps the gear: the
        // call with 7 has to leave it alone.
        Game.CarShift(7);
        Host.Run(3);
        Assert.Equal(gear + 1, Car.currentGear);
        Game.FinishLevel();
        // Again waits out the delay, so that only the finish can be the reason why the next shift
        // does nothing.
        Host.RunSeconds(1.2f);
        ShiftUp();
        Assert.Equal(gear + 1, Car.currentGear);
    }

    [Theory]
    //          scheme assistance aids   driver kept
    [InlineData(0, false, false, true)]
    [InlineData(1, true, true, false)]
    [InlineData(2, false, false, true)]
    public void A_control_scheme_switches_the_drive_aids_and_the_race_driver(int scheme, bool assistance, bool aids, bool driverKept)
    {
        // The popup is left open so that a race driver and its tracker can be added first;
        // confirming is what applies the scheme to them. Scheme 1 removes both, while 0 and 2 keep
        // them, with the driver switched off.
        StartCity(controls: scheme, confirm: false);
        var car = Car.Owner;
        car.AddComponent(new WaypointProgressTracker2());
        car.AddComponent(new CarAIControl2());
        Host.Run(1);
        Confirm();
        Assert.Equal(assistance, Car.assistance);
        Assert.Equal(aids, car.GetComponent<VehicleDriveAids>()!.Enabled);
        var driver = car.GetComponent<CarAIControl2>();
        Assert.Equal(driverKept, driver != null);
        if (driver != null) Assert.False(driver.Enabled);
        Assert.Equal(driverKept, car.GetComponent<WaypointProgressTracker2>() != null);
    }

    [Fact]
    public void Under_the_assisted_scheme_the_drive_aids_work_the_pedals_and_the_car_drives_off()
    {
        StartCity(controls: 1);
        var start = Car.Transform.Position;
        // About three of the eight seconds go to the countdown, which leaves some five for the 40
        // m.
        Host.RunSeconds(8f);
        // nobody touches the pedals: the aids drive it off the start (and hold the crossings' speed)
        Assert.True(Vector3.Distance(start, Car.Transform.Position) > 40f, $"moved {Vector3.Distance(start, Car.Transform.Position):0} m");
        Assert.True(Car.speed > 10f, $"speed {Car.speed}");
    }

    /// <summary>
    /// The shortest distance on the ground between two upright boxes, heights ignored. An axis on
    /// which they overlap counts 0; boxes 3 m apart in X and 4 m in Z are 5 m apart, and
    /// overlapping ones give 0.
    /// </summary>
    static float Gap(BoundingBox a, BoundingBox b)
    {
        float dx = MathF.Max(0f, MathF.Max(a.Min.X - b.Max.X, b.Min.X - a.Max.X));
        float dz = MathF.Max(0f, MathF.Max(a.Min.Z - b.Max.Z, b.Min.Z - a.Max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void No_car_fits_between_a_lamp_post_and_a_building_nor_between_two_rows_of_a_block()
    {
        StartCity();
        var boxes = new List<BoxCollider>();
        Engine.FindAll(boxes);
        var blocks = boxes.Where(b => b.Owner.Name == "Block").Select(b => b.Bounds).ToList();
        var posts = boxes.Where(b => b.Owner.Name == "Lamp post").Select(b => b.Bounds).ToList();
        Assert.NotEmpty(posts);
        const float carWidth = 1.8f;
        foreach (var post in posts)
        {
            float gap = blocks.Min(b => Gap(post, b));
            // With a width of 1.8 m the gap must be below 1.08 m, too narrow for a car to push
            // into, or above 4.5 m, wide enough to drive through. In between a car could get
            // stuck.
            Assert.True(gap < carWidth * 0.6f || gap > carWidth * 2.5f, $"a lamp post at {post.Min} leaves {gap:0.00} m to the building: a car wedges there");
        }
        var map = CityMaps.City;
        for (int r = 0; r + 1 < map.Rows; r++)
            for (int c = 0; c < map.Columns; c++)
            {
                if (map.At(c, r) != CityMap.Block || map.At(c, r + 1) != CityMap.Block) continue;
                // The middle of the seam between two block cells that adjoin along the rows, 1 m
                // above the ground. If no building box contains that point, there is an opening
                // between the rows.
                var edge = (map.CellCentre(c, r) + map.CellCentre(c, r + 1)) * 0.5f + new Vector3(0f, 1f, 0f);
                Assert.True(blocks.Exists(b => b.Min.X <= edge.X && edge.X <= b.Max.X && b.Min.Z <= edge.Z && edge.Z <= b.Max.Z && b.Min.Y <= edge.Y && edge.Y <= b.Max.Y),
                    $"between block rows {r} and {r + 1} at column {c} a car drives into the buildings");
            }
    }

    [Fact]
    public void The_reset_key_puts_a_wedged_car_on_the_nearest_lane_facing_along_it_and_it_drives_off()
    {
        StartCity();
        // Waits out the countdown, so that the car can be driven when the reset is tried.
        Host.RunSeconds(3.5f);
        var map = CityMaps.City;
        var body = Car.Owner.GetComponent<RigidBody>()!;
        // across the sidewalk of the start street, nose against the building front
        var start = Car.Transform.Position;
        var (c, r) = map.CellAt(start);
        // Half a cell to the +X side and 1.6 m more puts the car beyond the edge of its street
        // cell; the turn of 90 degrees below makes it face +X, into the building.
        var wedged = map.CellCentre(c, r) + new Vector3(map.cellSize * 0.5f + 1.6f, 0.8f, 0f);
        body.Position = wedged;
        body.Rotation = Transform.FromEuler(0f, 90f, 0f);
        body.Velocity = Vector3.Zero;
        Host.RunSeconds(1f);
        Engine.Input.Press(Key.G);
        Host.Run(1);
        Engine.Input.Release(Key.G);
        Host.RunSeconds(1f);
        var at = map.CellAt(Car.Transform.Position);
        Assert.True(map.At(at.c, at.r) == CityMap.Street, $"put at cell {at} ({map.At(at.c, at.r)}), not on a street");
        var forward = Car.Transform.Forward;
        // The streets run along the X and Z axes, so a car in line with one has nearly its whole
        // forward vector on a single axis.
        Assert.True(MathF.Abs(forward.X) > 0.99f || MathF.Abs(forward.Z) > 0.99f, $"facing {forward}, not along the street");
        Assert.True(Car.Transform.Up.Y > 0.95f);
        // in a lane: off the centre line, to the right of the way it faces
        var centre = map.CellCentre(at.c, at.r);
        // Forward turned a quarter to the right: facing +Z gives +X. The dot product is then
        // positive on the right side of the centre line, and 1 to 4 m of it means a lane and not
        // the middle of the road.
        var right = new Vector3(forward.Z, 0f, -forward.X);
        Assert.InRange(Vector3.Dot(Car.Transform.Position - centre, right), 1f, 4f);
        var placed = Car.Transform.Position;
        // A right position alone does not prove the car is free, so it also has to drive 15 m
        // under its own power.
        Engine.Input.Press(Key.Up);
        Host.RunSeconds(4f);
        Engine.Input.Release(Key.Up);
        Assert.True(Vector3.Distance(placed, Car.Transform.Position) > 15f, $"moved {Vector3.Distance(placed, Car.Transform.Position):0.0} m after the reset");
    }

    /// <summary>
    /// Walks through the ways out of the pause popup: resume, restart and garage. Time in the game
    /// stands still at a scale of 0, but frames go on, so the buttons still answer.
    /// </summary>
    [Fact]
    public void The_pause_popup_stops_time_resumes_restarts_and_leads_to_the_garage()
    {
        StartCity();
        var popups = Engine.FindFirst<PopupManager>()!;
        popups.OpenPopup(SessionPopups.PopupPause);
        Host.Run(2);
        Assert.Equal((0f, true), (Engine.Time.TimeScale, SessionState.paused));
        Engine.Find("btResume")!.GetComponent<UiButton>()!.Click();
        Host.Run(2);
        Assert.Equal((1f, false), (Engine.Time.TimeScale, SessionState.paused));

        popups.OpenPopup(SessionPopups.PopupPause);
        Host.Run(2);
        Engine.Find("btRestart")!.GetComponent<UiButton>()!.Click();
        Host.Run(3);
        Assert.Equal(CityScene.Name, Engine.Scenes.ActiveName);
        Assert.NotNull(Engine.Find("btContinue")); // a fresh session, configuring

        Confirm();
        // The manager is looked up anew, since the one in popups belongs to the session before the
        // restart.
        Engine.FindFirst<PopupManager>()!.OpenPopup(SessionPopups.PopupPause);
        Host.Run(2);
        Engine.Find("btGarage")!.GetComponent<UiButton>()!.Click();
        Host.Run(4);
        // The garage is reached from a paused game, so the time scale must be back at 1 or the
        // next scene would stand still.
        Assert.Equal(("tuning", 1f), (Engine.Scenes.ActiveName, Engine.Time.TimeScale));
    }

    /// <summary>
    /// Follows the detector through its whole life in one run: no coin yet, pointing, flashing, run
    /// out, offered again and recharged. The waits build on each other, so changing one shifts the
    /// later checks.
    /// </summary>
    [Fact]
    public void The_coin_detector_points_at_a_new_coin_flashes_runs_out_and_offers_itself_again()
    {
        StartCity();
        var detector = Engine.FindFirst<PointTo>()!;
        Host.Run(2);
        Assert.Null(detector.Target);
        Assert.Equal(Translate.GetTranslation("noCoinNearby"), TextOf("txtGps"));
        Host.RunSeconds(6f);
        Assert.NotNull(detector.Target); // placed by the spawner, pointed at from the same moment
        // While it points, the arrow sits at its display place; once the time has run out it is
        // moved to the local position checked further down.
        Assert.Equal(0f, Vector3.Distance(detector.Transform.LocalPosition, detector.arrowPosition), 3);

        Host.RunSeconds(48f);     // 55 s of game time: into the last five seconds
        Assert.True(detector.IsFlashing);
        Assert.Null(Engine.Find("btGpsPointTo"));
        Host.RunSeconds(5f);      // 0 s left: no pointing, the offer shows
        Assert.Equal(0f, detector.duration);
        Assert.Equal(new Vector3(0f, 0f, -9f), detector.Transform.LocalPosition);
        Assert.NotNull(Engine.Find("btGpsPointTo"));
        Host.RunSeconds(1.5f);
        Assert.False(detector.IsOn);
        // the offer is reached with the keyboard and the pad as well as by touch
        foreach (var press in new Action<bool>[] { down => Engine.Input.SetKey(Key.F, down), down => Engine.Input.SetButton(GamepadButton.DpadDown, down) })
        {
            press(true);
            Host.Run(1);
            press(false);
            Host.Run(2);
            var cancel = Engine.Find("btCancel")?.GetComponent<UiButton>();
            Assert.True(cancel != null, "the detector's offer did not open");
            cancel.Click();
            Host.Run(2);
            Assert.Null(Engine.Find("btCancel"));
        }

        // After two of the 90 seconds plenty is left, so the detector is on without flashing and
        // the offer's button has gone.
        detector.AddDuration(90f);
        Host.RunSeconds(2f);
        Assert.True(detector.IsOn);
        Assert.False(detector.IsFlashing);
        Assert.Null(Engine.Find("btGpsPointTo"));
    }

    /// <summary>
    /// Runs the traffic at a low and a high level, as the level decides which areas, and so which
    /// loops, are open. The cars have to start in open areas, make progress and not stay held for
    /// long.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Twenty_traffic_cars_drive_the_open_loops_without_getting_stuck(int level)
    {
        StartCity(level: level);
        var traffic = new List<TrafficCar>();
        Engine.FindAll(traffic);
        Assert.Equal(20, traffic.Count);
        var map = CityMaps.City;
        foreach (var car in traffic)
        {
            var (c, r) = map.CellAt(car.Transform.Position);
            Assert.True(map.areas[map.AreaOf(c, r)].level <= level, $"{car.Name} starts in a locked area");
        }
        // Progress is compared by index with the same list later on, so traffic must keep its
        // order.
        var start = traffic.ConvertAll(t => t.tracker!.ProgressDistance);
        Host.RunSeconds(25f);
        var distances = new List<float>();
        for (int i = 0; i < traffic.Count; i++)
        {
            // along its loop: every car gets on (a car may wait at a crossing for another), most of them at a fair pace (crossings are slow)
            float driven = traffic[i].tracker!.ProgressDistance - start[i];
            distances.Add(driven);
            // A loose bound for the slowest car, an eighth of the cruising pace over the 25 s,
            // because waiting at crossings is allowed. The median below has to reach a third.
            Assert.True(driven > 25f * CityTraffic.CruiseSpeed / 2.7f / 8f, $"{traffic[i].Name} drove only {driven:0} m");
            // a car held (queued, knocked, pinned) gets going again within a few seconds of being set back on its lane
            float limit = traffic[i].giveUpAfter + 3f;
            // Checks the longest stop so far and the one still going on, each against the car's
            // own giveUpAfter plus 3 s to get moving.
            Assert.True(traffic[i].LongestStop <= limit && traffic[i].StoppedFor <= limit,
                $"{traffic[i].Name} was held {traffic[i].LongestStop:0.0} s, now {traffic[i].StoppedFor:0.0} s");
        }
        distances.Sort();
        // Index 10 of the 20 sorted distances is the upper of the two middle ones, so at least ten
        // cars drove that far.
        Assert.True(distances[10] > 25f * CityTraffic.CruiseSpeed / 2.7f / 3f, $"the median car drove only {distances[10]:0} m");
    }

    [Fact]
    public void The_start_marker_is_the_last_one_open_at_the_level()
    {
        StartCity(level: 3);
        // the set-up has removed the city's own markers, so place a few of our own, in this order
        var scene = Engine.Scenes.Active;
        // Out of order on purpose, to tell the last open marker from the highest one: at level 3
        // the markers 0, 2 and 1 are open, and the answer is the 1 at index 2, not the 2. At level
        // 9 all four are open and the last, index 3, is chosen. Despite its name the method gives
        // a fixed result here.
        int[] levels = [0, 2, 1, 4];
        var markers = new List<SceneObject>();
        foreach (int level in levels)
        {
            var marker = scene.CreateObject("marker " + level);
            marker.Tag = Tags.StartGizmo;
            marker.AddComponent(new StartGizmo { level = level });
            markers.Add(marker);
        }
        Host.Run(2);
        Assert.Same(markers[2], Game.GetRandomStartGizmo(1));
        Assert.Same(markers[2], Game.GetRandomStartGizmo(3));
        Assert.Same(markers[3], Game.GetRandomStartGizmo(9));
    }

    [Fact]
    public void The_city_and_its_traffic_step_without_allocating_once_they_are_going()
    {
        StartCity(level: 12);
        // the cars start, the code is compiled and the first coins are placed; then a minute of traffic,
        // cars meeting cars and kerbs they never touched, coins shown and the counters kept
        Host.RunSeconds(6f);
        // Counted around the measured minute, since a city that stood still would allocate nothing
        // and pass. 2900 steps in 60 s are about 48 a second.
        long steps = Engine.Time.StepCount;
        long allocated = Allocations.Of(() => Host.RunSeconds(60f));
        Assert.True(Engine.Time.StepCount - steps >= 2900, "the city did not step");
        Assert.Equal(0, allocated);
    }
}
