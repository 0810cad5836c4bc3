/*
 * Runs the session's rules on small headless scenes and compares exact figures and object states.
 * The level tests call static arithmetic or set the static level and let a LevelManager switch
 * objects. The drive aid tests build a car rig, set its flags and speed, and call the aids
 * directly with fixed time steps. The text tests run real frames at a fixed frame time. Level,
 * scene name and race flags are static, so the class resets them after each test and shares the
 * "static state" collection.
 */
using System.Numerics;
using CityCircuit.Game.Session;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Game.View;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;
using CityCircuit.Tests.Vehicle;
using SessionState = CityCircuit.Game.Game;

namespace CityCircuit.Tests.Session;

/// <summary>The session's rules on small fixtures: level arithmetic, areas by level, drive aids, animated texts.</summary>
[Collection("static state")]
public sealed class SessionRulesTests : IDisposable
{
    public SessionRulesTests() => Log.ToConsole = false;

    /// <summary>
    /// xUnit makes a new instance for each theory row, so this runs after every row. Without it a
    /// level, scene name or started race would leak into the next test.
    /// </summary>
    public void Dispose() => Statics.ResetAll(null);

    /// <summary>
    /// With 25 spots, level 3 would ask for 3 × 10 = 30 coins but gets 25, and the highest level is
    /// 25 / 10 = 2.5 taken up to 3. With 7 spots it is 0.7 taken up to 1.
    /// </summary>
    [Theory]
    //          level spots → coins maxLevel
    [InlineData(1, 100f, 10f, 10f)]
    [InlineData(2, 100f, 20f, 10f)]
    [InlineData(3, 30f, 30f, 3f)]
    [InlineData(3, 25f, 25f, 3f)]     // the spots cap the level
    [InlineData(1, 7f, 7f, 1f)]       // fewer spots than one level's worth
    [InlineData(4, 7f, 7f, 1f)]
    [InlineData(1, 0f, 0f, 0f)]       // no spot: nothing to collect, no level to reach
    [InlineData(0, 7f, 7f, 1f)]       // a level below the first still never asks for more coins than spots
    public void A_level_has_ten_coins_a_level_capped_by_the_spots(int level, float spots, float coins, float maxLevel)
    {
        Assert.Equal(coins, SessionState.LevelItens(level, spots, 10f));
        Assert.Equal(maxLevel, SessionState.MaxLevel(spots, 10f));
    }

    /// <summary>A scene with the objects a level manager switches.</summary>
    static (HeadlessHost host, SceneObject[] objects) Areas(params bool[] activeAtStart)
    {
        // The scene callback fills this in while Start runs, so the tuple has to be built after
        // Start or it would carry the empty array.
        SceneObject[] objects = [];
        var host = new HeadlessHost(scenes => scenes.Register("areas", scene =>
        {
            objects = new SceneObject[activeAtStart.Length];
            for (int i = 0; i < objects.Length; i++)
            {
                objects[i] = scene.CreateObject("area " + i);
                objects[i].SetActive(activeAtStart[i]);
            }
        }));
        host.Start("areas");
        return (host, objects);
    }

    /// <summary>
    /// At level 2, area 0 still waits for 3 and is hidden, area 1 has reached its hiding level, and
    /// area 2 is shown although it began inactive and its entry carries both flags.
    /// </summary>
    [Theory]
    //          level shown0 shown1 shown2  (0: unlockable, shown from 3; 1: hidden from 2; 2: both flags from 0)
    [InlineData(1, false, true, true)]
    [InlineData(2, false, false, true)]
    [InlineData(3, true, false, true)]
    public void Areas_follow_their_entries_in_order(int level, bool area0, bool area1, bool area2)
    {
        var (host, o) = Areas(true, true, false);
        var manager = host.Engine.Scenes.Active.CreateObject("lm").AddComponent<LevelManager>();
        manager.areasUnlockable = [o[0]];
        manager.SetValue(0, new LevelManager.SubClass { areaObject = o[0], minLevelTo = 3, show = true });
        manager.SetValue(1, new LevelManager.SubClass { areaObject = o[1], minLevelTo = 2, hide = true });
        manager.SetValue(2, new LevelManager.SubClass { areaObject = o[2], minLevelTo = 0, hide = true, show = true });
        // SetLevel takes no argument and works from this static, so the level must be set first.
        SessionState.level = level;
        manager.SetLevel();
        Assert.Equal((area0, area1, area2), (o[0].ActiveSelf, o[1].ActiveSelf, o[2].ActiveSelf));
        // The levels stand in the order of the entries, not sorted, and the 2 comes from an entry
        // that only hides.
        Assert.Equal([3, 2], manager.levelsWithNewAreas);  // level 0 never counts as a new area
        Assert.True(manager.LevelContainsNewArea(3));
        Assert.False(manager.LevelContainsNewArea(0));
    }

    /// <summary>
    /// At level 2 both entries have reached their minimum, 1 to show and 2 to hide, so only their
    /// order settles the result.
    /// </summary>
    [Fact]
    public void When_two_entries_switch_one_object_the_later_decides()
    {
        var (host, o) = Areas(true);
        var manager = host.Engine.Scenes.Active.CreateObject("lm").AddComponent<LevelManager>();
        manager.SetValue(0, new LevelManager.SubClass { areaObject = o[0], minLevelTo = 1, show = true });
        manager.SetValue(1, new LevelManager.SubClass { areaObject = o[0], minLevelTo = 2, hide = true });
        SessionState.level = 2;
        manager.SetLevel();
        Assert.False(o[0].ActiveSelf);
    }

    // --- drive aids ---------------------------------------------------------------------------

    static CarRig AidsRig(out VehicleDriveAids aids, float? zoneSpeed = null)
    {
        // A lambda cannot capture an out parameter, so the component is held in a local and handed
        // over once the rig has been built.
        VehicleDriveAids? made = null;
        var rig = new CarRig(extra: (scene, car) =>
        {
            made = car.Owner.AddComponent(new VehicleDriveAids());
            if (zoneSpeed is { } speed)
            {
                // The trigger box is centred on the car, so the car stands inside the zone from
                // the beginning and the tests need not drive it there.
                var zone = scene.CreateObject("zone");
                zone.Tag = Tags.SpeedGizmo;
                zone.Transform.Position = car.Transform.Position;
                zone.AddComponent(new BoxCollider { Size = new Vector3(10f, 4f, 10f), IsTrigger = true });
                zone.AddComponent(new DriveAids { speed = speed });
            }
        });
        aids = made!;
        return rig;
    }

    /// <summary>
    /// The third and fourth rows differ only in the scene name: at 150 in a zone of 60 the circuit
    /// brakes with -0.85, the city with only -0.2. In the first two rows a cpu car gets 0.35 where
    /// the player gets 0.5.
    /// </summary>
    [Theory]
    //          scene      zone  speed cpu  → accel
    [InlineData("circuit", null, 30f, false, 0.5f)]
    [InlineData("circuit", null, 30f, true, 0.35f)]
    [InlineData("circuit", 60f, 150f, false, -0.85f)]
    [InlineData("city", 60f, 150f, false, -0.2f)]
    [InlineData("city", 60f, 40f, true, 0.14f)]
    public void The_aids_ask_for_the_throttle_that_holds_the_target_speed(string scene, float? zone, float speed, bool cpu, float expected)
    {
        using var rig = AidsRig(out var aids, zone);
        DataManager.scene = scene;
        // Without a started race SetSpeedRecomended leaves accel untouched and every row would
        // read the old value.
        RaceFlags.started = true;
        rig.Car.cpuCar = cpu;
        rig.Car.speed = speed;
        aids.SetSpeedRecomended();
        Assert.Equal(expected, aids.accel, 4);
        Assert.Equal(zone != null, aids.overlappingGizmo);
    }

    [Fact]
    public void Before_the_start_the_aids_leave_their_throttle_alone()
    {
        using var rig = AidsRig(out var aids);
        // An odd figure makes any write to accel visible. RaceFlags.started is not set here, so
        // the test relies on the reset after earlier tests.
        aids.accel = 0.123f;
        rig.Car.speed = 0f;
        aids.SetSpeedRecomended();
        Assert.Equal(0.123f, aids.accel);
    }

    [Fact]
    public void A_car_stopped_for_three_seconds_backs_up_then_rests_before_it_is_tested_again()
    {
        using var rig = AidsRig(out var aids);
        RaceFlags.started = true;
        rig.Car.speed = 3f;                      // exactly the limit counts as moving
        // 300 steps of 0.02 s are 6 s, twice the waiting time, so a car wrongly counted as
        // standing would be stuck by now.
        for (int i = 0; i < 300; i++) aids.CheckIsStuck(0.02f);
        Assert.False(aids.stuck);
        rig.Car.speed = 0f;
        float stuckAt = -1f;
        // The limit of 500 steps (10 s) ends the loop if the car never gets stuck; stuckAt then
        // stays -1 and fails the range check. Getting stuck on the 150th call gives 149 × 0.02 =
        // 2.98 s.
        for (int i = 0; i < 500 && stuckAt < 0f; i++)
        {
            aids.CheckIsStuck(0.02f);
            if (aids.stuck) stuckAt = i * 0.02f;
        }
        Assert.InRange(stuckAt, 2.9f, 3.1f);
        // This must come while stuck is still set, because the loop below runs until the back-up
        // is over. The aids then ask for a gentle reverse.
        aids.SetSpeedRecomended();
        Assert.Equal(-0.2f, aids.accel);
        float backing = 0f;
        while (aids.stuck && backing < 10f) { aids.CheckIsStuck(0.02f); backing += 0.02f; }
        Assert.InRange(backing, 2.9f, 3.1f);
        // after the back-up the test rests: still standing, the car is not stuck again at once
        for (int i = 0; i < 100; i++) aids.CheckIsStuck(0.02f);
        Assert.False(aids.stuck);
    }

    [Fact]
    public void The_assisted_pedals_are_the_aids_throttle_and_the_steer_stays_the_player_s()
    {
        using var rig = AidsRig(out var aids);
        rig.Car.assistance = true;
        rig.Car.accelBack = -1f;   // the player holds the brake: under assistance it does not count
        rig.Car.steerAmount = 1f;
        aids.accel = 0.6f;
        // The command is read first and applied second, and both calls are repeated after
        // aids.accel changes. The pedal must match exactly, with nothing smoothing it, while the
        // steer is checked only for its sign.
        rig.Car.ReadDriveCommand();
        rig.Car.UpdateControls();
        Assert.Equal(0.6f, rig.Car.accel);
        Assert.True(rig.Car.steer > 0f);
        aids.accel = -0.2f;
        rig.Car.ReadDriveCommand();
        rig.Car.UpdateControls();
        Assert.Equal(-0.2f, rig.Car.accel);
    }

    // --- animated texts -----------------------------------------------------------------------

    static (HeadlessHost host, SceneObject text) TextScene(TxtAnimate animate)
    {
        SceneObject? made = null;
        var host = new HeadlessHost(scenes => scenes.Register("texts", scene =>
        {
            made = scene.CreateObject("text");
            made.AddComponent(animate);
        }));
        // At 60 frames a second Run(1) advances about 0.017 s. Start builds the scene, which is
        // what sets the object returned below.
        host.FrameTime = 1f / 60f;
        host.Start("texts");
        return (host, made!);
    }

    /// <summary>
    /// The scale falls by 16 a second, so the 8 from nine to one take 0.5 s. After one frame it is
    /// about 9 - 16/60 = 8.73, still above 8, and 0.52 s more carries it past the end.
    /// </summary>
    [Fact]
    public void A_fade_in_shrinks_from_nine_to_one_in_half_a_second_and_stays()
    {
        var animate = new TxtAnimate { fadeIn = true, animSpeed = 16f };
        var (host, text) = TextScene(animate);
        host.Run(1);
        Assert.True(text.Transform.LocalScale.X > 8f);
        host.RunSeconds(0.52f);
        Assert.Equal(1f, text.Transform.LocalScale.X, 4);
        host.Run(5);
        Assert.False(animate.fadeIn);
        Assert.False(text.IsDestroyed);
    }

    /// <summary>
    /// At speed 3 the text must still exist after 0.4 s and be gone by 0.6 s, so a change to the
    /// growth or its limit can move the removal out of that window.
    /// </summary>
    [Fact]
    public void A_fade_out_grows_and_is_removed_once_it_reaches_its_limit()
    {
        var (host, text) = TextScene(new TxtAnimate { fadeOut = true, animSpeed = 3f });
        host.RunSeconds(0.4f);
        Assert.False(text.IsDestroyed);
        host.RunSeconds(0.2f);
        Assert.True(text.IsDestroyed);
    }

    [Theory]
    // the last toggle and the final show fall in one call, so a frame sees one change fewer than there are toggles, rounded down to even
    [InlineData(2.5f, 2)]   // three toggles
    [InlineData(1f, 0)]     // one toggle
    [InlineData(4f, 4)]     // four toggles
    public void A_flash_toggles_the_object_a_number_of_times_and_leaves_it_visible(float count, int seen)
    {
        var (host, text) = TextScene(new TxtAnimate());
        // Three toggles go off, on, off, and the final show undoes the last within the same call,
        // so frames see 2 changes. Four toggles end with the object on, so all 4 are seen.
        int changes = 0;
        bool last = true;
        TxtAnimate.FlashText(text, count);
        // 120 frames are 2 s, which leaves time for the flash to finish before the object is
        // checked for being visible.
        for (int i = 0; i < 120; i++)
        {
            host.Run(1);
            if (text.ActiveSelf != last) { changes++; last = text.ActiveSelf; }
        }
        Assert.True(text.ActiveSelf);
        Assert.Equal(seen, changes);
    }
}
