/*
 * Plays a new game in one coroutine that alternates with the engine: Player.Play hands back
 * control at each point where the game must advance, and Run answers with one engine frame. The
 * steps are nested iterators whose inner items are passed outwards by foreach; the bool they carry
 * is not read, so a yield means just "run a frame now". Each phase starts in the scene the one
 * before it ended in, so the garage, city, circuit and upgrade phases depend on their order. A
 * step that cannot go on throws PlayFailed, which Run turns into the failure text, and the figures
 * are printed after the loop whether or not the play succeeded. Allocation counters are read
 * around each frame to keep the game's bytes apart from the player's.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityCircuit.Game.Content;
using CityCircuit.Game.Drivers;
using CityCircuit.Game.Garage;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using Session = CityCircuit.Game.Game;

namespace CityCircuit.Desktop.Play;

/// <summary>
/// The headless player: starts a new game and plays it through the game's own screens, clicking the buttons a
/// player clicks where they are drawn and driving with a pad: the start screen (English, normal mode), the
/// garage (buys the cheapest version, changes its wheels, paint and tint), the city (drives along the streets to
/// every coin of the level until a new area opens), the circuit (a race against two opponents under each control
/// scheme) and the garage again (an upgrade bought with the money earned). It reads the screen and the game's
/// figures to decide, and never sets them. It prints one figure a line; a step that cannot be done ends the run
/// with its name and the reason.
/// </summary>
public static class PlayThrough
{
    /// <summary>Frames of two physics steps each (a player's 25 looks a second): the game runs as fast as the machine allows.</summary>
    const float FrameSeconds = 2f * GameClock.FixedStep;

    /// <summary>
    /// Builds a name from a new GUID, so two runs do not share a directory; the path is only
    /// composed here, the directory is not created.
    /// </summary>
    public static string FreshDirectory() => Path.Combine(Path.GetTempPath(), "city-circuit-play-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Returns 0 when the play reached its end and no error line was logged. Past the check for an
    /// existing save, the figures and the state hash are printed before the result is decided, so a
    /// failed play still leaves its numbers.
    /// </summary>
    public static int Run(Engine engine, CommandLine options)
    {
        // With no data directory the check is skipped. The leading slash is trimmed from the
        // save's name because Path.Combine drops its first argument when the second is rooted, and
        // the test would then look outside the directory.
        string? directory = engine.Services.DataDirectory;
        if (directory != null && File.Exists(Path.Combine(directory, DataManager.SaveFileName.TrimStart('/'))))
        {
            Console.Error.WriteLine($"error: play-through: the data directory {directory} already holds a game; the player starts a new one (leave out --data-dir)");
            return Host.Startup.ExitPlayThroughFailed;
        }
        // A null LoopSeconds means no soak: neither the extra play nor its figures.
        var player = new Player(engine, options.PlayThrough == "short", options.LoopSeconds);
        int errors = 0;
        // the game's own lines go to the log file; the console keeps the figures and the errors
        bool console = Log.ToConsole;
        Log.ToConsole = false;
        // The sink stays attached until Run returns, so an error logged while the figures or the
        // hash are made still reaches the check on errors near the end.
        using var _ = new LogCount((level, line) =>
        {
            if (level != LogLevel.Error) return;
            errors++;
            Console.Error.WriteLine("[error] " + line);
        });
        var clock = Stopwatch.StartNew();
        string? failure = null;
        // The scene is loaded before the first step is asked for, since Play begins by waiting for
        // the intro scene.
        engine.Scenes.LoadNow(CityCircuit.Game.Scenes.SceneCatalog.FirstScene(engine.Scenes));
        // Disposing the enumerator also disposes the iterators nested in it, wherever the play was
        // suspended when the loop broke off.
        using (var steps = player.Play().GetEnumerator())
        {
            while (true)
            {
                // the player's own planning is counted apart from the game's frame
                long planning = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    // Runs the player's code up to its next yield; false means the play is
                    // complete and the loop ends without a failure.
                    if (!steps.MoveNext()) break;
                }
                catch (PlayFailed f)
                {
                    failure = $"step '{player.Step}' could not be done: {f.Message}";
                    break;
                }
                catch (Exception e)
                {
                    // a fault of the player itself is reported as one, with where it happened
                    Log.Warn($"play-through: the player failed: {e}");
                    failure = $"step '{player.Step}' could not be done: the player failed ({e.GetType().Name}: {e.Message})";
                    break;
                }
                // This reading closes the player's planning and opens the game's frame. The step
                // count is read beside it so that the steps really taken are counted, not assumed
                // from the frame's length.
                long before = GC.GetAllocatedBytesForCurrentThread(), stepsBefore = engine.Time.StepCount;
                engine.Frame(FrameSeconds);
                long after = GC.GetAllocatedBytesForCurrentThread();
                player.CountFrame(after - before, engine.Time.StepCount - stepsBefore);
                // Comes after the frame, so coins and money are compared as they stand at the end
                // of each frame.
                player.AfterFrame();
                // Adds the two stretches outside the frame: planning before it and bookkeeping
                // after it. With readings of 1000, 1400 and 5400 and a last one of 5450, the
                // player is charged 400 + 50 = 450 bytes and the game 4000.
                player.CountOwn(before - planning + GC.GetAllocatedBytesForCurrentThread() - after);
                if (engine.QuitRequested) { failure = $"step '{player.Step}' could not be done: the game quit"; break; }
            }
        }
        double wall = clock.Elapsed.TotalSeconds;
        Log.ToConsole = console;
        player.PrintFigures(wall, errors);
        Console.WriteLine($"state_hash: {StateHash.Of(engine)}");
        // A step that failed is reported ahead of logged errors; a play that went through to its
        // end still fails below if any error was logged.
        if (failure != null)
        {
            Console.Error.WriteLine("error: play-through: " + failure);
            return Host.Startup.ExitPlayThroughFailed;
        }
        if (errors > 0)
        {
            Console.Error.WriteLine($"error: play-through: {errors} errors were logged (see the log in {directory})");
            return Host.Startup.ExitPlayThroughFailed;
        }
        return 0;
    }

    /// <summary>Counts log lines while the run lasts.</summary>
    sealed class LogCount : IDisposable
    {
        /// <summary>
        /// The delegate that AddSink returned, kept because calling it is how the sink is taken off
        /// again.
        /// </summary>
        readonly Action remove;
        public LogCount(Action<LogLevel, string> count) => remove = Log.AddSink(count);
        public void Dispose() => remove();
    }

    /// <summary>
    /// Holds what the steps share: the hand for clicks, the pilot for driving, and the running
    /// counts. The counts are not reset, so one instance serves one run.
    /// </summary>
    sealed class Player(Engine engine, bool shortForm, float? loopSeconds)
    {
        readonly PlayHand hand = new(engine);
        readonly PlayPilot pilot = new(engine);
        public string Step { get; private set; } = "start";

        int levelsCompleted, coinsCollected, racesFinished;
        readonly List<int> positions = new();
        /// <summary>
        /// Negative means no reading has been taken yet, which keeps the first frame from counting
        /// coins.
        /// </summary>
        float lastRemaining = -1f;
        string lastScene = "";

        /// <summary>
        /// Called once after each frame. Coins are counted only when this frame and the one before
        /// were both in the city, so the change of figures on entering it is not taken for a
        /// pickup.
        /// </summary>
        public void AfterFrame()
        {
            // coins: the level's count going down in the city
            if (engine.Scenes.ActiveName == "city" && lastScene == "city")
            {
                // A drop from 5 to 3 adds 2, so two coins taken in one frame both count. A rise,
                // as when a new level sets its own number, adds nothing.
                if (lastRemaining >= 0f && Session.itensRemaining < lastRemaining) coinsCollected += (int)(lastRemaining - Session.itensRemaining);
            }
            lastRemaining = Session.itensRemaining;
            float money = DataManager.m;
            // NaN and the infinities are counted by frame and kept out of the minimum. Both
            // figures are gathered from the first frame of the run, although they are printed only
            // with a soak.
            if (!float.IsFinite(money)) moneyNan++;
            else if (money < moneyMin) moneyMin = money;
            lastScene = engine.Scenes.ActiveName;
        }

        /// <summary>
        /// Numbers with a fraction are formatted with the invariant culture, so the decimal sign is
        /// a point on any machine and the commas in lists stay separators.
        /// </summary>
        public void PrintFigures(double wall, int errors)
        {
            double game = engine.Time.GameTime;
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine($"levels_completed: {levelsCompleted}");
            Console.WriteLine($"coins_collected: {coinsCollected}");
            Console.WriteLine($"races_finished: {racesFinished}");
            Console.WriteLine($"finish_positions: {(positions.Count == 0 ? "none" : string.Join(",", positions))}");
            Console.WriteLine($"money_final: {DataManager.m.ToString(c)}");
            Console.WriteLine($"game_seconds: {game.ToString("0.0", c)}");
            Console.WriteLine($"wall_seconds: {wall.ToString("0.0", c)}");
            // The floor on the wall time avoids a division by zero. 600 s of game time in 30 s of
            // wall time prints 20.00.
            Console.WriteLine($"real_time_factor: {(game / Math.Max(wall, 1e-6)).ToString("0.00", c)}");
            Console.WriteLine($"errors_logged: {errors}");
            Console.WriteLine($"stuck_resets: {pilot.StuckResets}");
            // the game's frames in steady play (past the first seconds after each load), and the player's own work, per physics step
            Console.WriteLine($"alloc_bytes_per_step_in_play: {(playSteps == 0 ? 0 : playAllocated / (double)playSteps).ToString("0.0", c)}");
            // Divided by all steps of the run, loads included, because CountOwn takes in each
            // frame without the settling test used for the game's own figure.
            Console.WriteLine($"player_alloc_bytes_per_step: {(engine.Time.StepCount == 0 ? 0 : ownAllocated / (double)engine.Time.StepCount).ToString("0.0", c)}");
            if (loopSeconds != null) PrintSoak();
        }

        /// <summary>
        /// Yields no frame. Being an iterator, its body runs only when it is enumerated: a plain
        /// call without the foreach would leave Step and the log unchanged, and a later failure
        /// would carry the wrong step's name.
        /// </summary>
        IEnumerable<bool> Begin(string step)
        {
            Step = step;
            Log.Info("play-through: " + step);
            yield break;
        }

        /// <summary>
        /// Waits until the scene is active and no load is running. Both tests matter: when one
        /// level follows another in the same scene the name already matches, and only the loading
        /// flag holds the wait.
        /// </summary>
        IEnumerable<bool> InScene(string scene)
        {
            foreach (var f in hand.WaitFor(() => engine.Scenes.ActiveName == scene && !engine.Scenes.IsLoading, 20f,
                $"the scene '{scene}' did not open (still in '{engine.Scenes.ActiveName}')")) yield return f;
        }

        /// <summary>
        /// City and Circuit both leave from the garage and come back to it, which is what lets
        /// Upgrade, and after it Soak, start there.
        /// </summary>
        public IEnumerable<bool> Play()
        {
            foreach (var f in Begin("start screen: English, normal mode")) yield return f;
            foreach (var f in InScene("intro")) yield return f;
            foreach (var f in hand.Click("btEn")) yield return f;
            foreach (var f in hand.Click("btNormal")) yield return f;
            foreach (var f in InScene("tuning")) yield return f;

            foreach (var f in Garage()) yield return f;
            foreach (var f in City()) yield return f;
            foreach (var f in Circuit()) yield return f;
            foreach (var f in Upgrade()) yield return f;
            if (loopSeconds is { } loop) foreach (var f in Soak(loop)) yield return f;
        }

        // --- the soak ------------------------------------------------------------------------------

        public bool Soaking { get; private set; }
        /// <summary>
        /// The soak's totals for settled frames alone; the pair ending in All takes in the frames
        /// around loads as well.
        /// </summary>
        long soakAllocated, soakSteps;
        double rssStart, rssEnd;
        /// <summary>
        /// The starting value stands for "no finite amount seen"; PrintSoak then shows the current
        /// money in its place.
        /// </summary>
        float moneyMin = float.MaxValue;
        int moneyNan;

        /// <summary>Bytes the game allocated in one frame (the player's own planning is outside it).</summary>
        public void CountFrame(long allocated, long steps)
        {
            // building a scene allocates by design; the steady figures leave out the frames of the first seconds after a load
            bool settled = engine.Time.TimeSinceSceneLoad >= SettleSeconds;
            // These totals cover the whole run, the soak included, and leave out frames within
            // five seconds of a load.
            if (settled)
            {
                playAllocated += allocated;
                playSteps += steps;
            }
            // The order of the tests makes the two soak figures: a frame two seconds after a load
            // is added to the totals with loads, then dropped by the next test before it reaches
            // the steady ones.
            if (!Soaking) return;
            soakAllocatedAll += allocated;
            soakStepsAll += steps;
            if (!settled) return;
            soakAllocated += allocated;
            soakSteps += steps;
        }

        /// <summary>Bytes the player itself allocated while deciding and watching (its routes, its closures), not the game's.</summary>
        public void CountOwn(long allocated) => ownAllocated += allocated;

        long playAllocated, playSteps, ownAllocated;
        const float SettleSeconds = 5f;
        long soakAllocatedAll, soakStepsAll;
        readonly List<double> garageRss = new();

        /// <summary>The resident memory after a full collection; the live managed heap goes to <see cref="heapMb"/>.</summary>
        double ResidentMegabytes()
        {
            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second collection frees what they held. Without this, garbage not yet collected
            // would look like growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            heapMb.Add(GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0));
            // A new Process object is taken for each reading because one that is kept goes on
            // returning the values it first read until it is refreshed.
            using var self = Process.GetCurrentProcess();
            return self.WorkingSet64 / (1024.0 * 1024.0);
        }

        /// <summary>
        /// Gets one entry per call of ResidentMegabytes, so it holds the start, the return from the
        /// city and the return from the races, in that order.
        /// </summary>
        readonly List<double> heapMb = new();

        /// <summary>Plays on: city levels for <paramref name="seconds"/> of game time, then races for as long.</summary>
        IEnumerable<bool> Soak(float seconds)
        {
            // Measured in the garage, like the two later readings, so that the three compare the
            // same scene.
            rssStart = ResidentMegabytes();
            Soaking = true;
            foreach (var f in Begin($"soak: city levels for {seconds:0} s")) yield return f;
            // the phases are walked by hand so that a finished one is let go before the memory is measured:
            // its steps hold the scene's objects they last looked at
            IEnumerator<bool>? phase = City(engine.Time.GameTime + seconds).GetEnumerator();
            while (phase.MoveNext()) yield return true;
            phase.Dispose();
            // Dropping the reference matters as much as the Dispose: while the variable still
            // points at the iterator, its captured locals can keep scene objects alive through the
            // collection below.
            phase = null;
            garageRss.Add(ResidentMegabytes());
            foreach (var f in Begin($"soak: races for {seconds:0} s")) yield return f;
            // The deadline is set when the races begin, so they get their full time even if the
            // city phase ran past its own.
            phase = Circuit(engine.Time.GameTime + seconds).GetEnumerator();
            while (phase.MoveNext()) yield return true;
            phase.Dispose();
            phase = null;
            Soaking = false;
            rssEnd = ResidentMegabytes();
            garageRss.Add(rssEnd);
        }

        void PrintSoak()
        {
            var c = CultureInfo.InvariantCulture;
            Console.WriteLine($"money_min: {(moneyMin == float.MaxValue ? DataManager.m : moneyMin).ToString(c)}");
            Console.WriteLine($"money_nan: {moneyNan}");
            Console.WriteLine($"rss_mb_start: {rssStart.ToString("0.0", c)}");
            Console.WriteLine($"rss_mb_end: {rssEnd.ToString("0.0", c)}");
            Console.WriteLine($"rss_mb_in_garage: {string.Join(",", garageRss.ConvertAll(v => v.ToString("0", c)))}");
            // the live objects at the same moments (start, each return to the garage, end): a leak shows here first
            Console.WriteLine($"heap_mb: {string.Join(",", heapMb.ConvertAll(v => v.ToString("0.0", c)))}");
            Console.WriteLine($"soak_steps: {soakStepsAll}");
            Console.WriteLine($"alloc_bytes_per_step: {(soakSteps == 0 ? 0 : soakAllocated / (double)soakSteps).ToString("0.0", c)}");
            Console.WriteLine($"alloc_bytes_per_step_with_loads: {(soakStepsAll == 0 ? 0 : soakAllocatedAll / (double)soakStepsAll).ToString("0.0", c)}");
        }

        // --- the garage ----------------------------------------------------------------------------

        CarTuning GarageCar => engine.FindFirst<TuningUI>()?.Car ?? throw new PlayFailed("the garage shows no car");

        /// <summary>
        /// Each change follows one pattern: read the value, click, then wait until the value
        /// differs. A click that had no effect therefore fails under its own step's name.
        /// </summary>
        IEnumerable<bool> Garage()
        {
            foreach (var f in Begin("garage: buy the cheapest version")) yield return f;
            float money = DataManager.m;
            foreach (var f in hand.Click("btBuy")) yield return f;
            foreach (var f in hand.WaitFor(() => DataManager.m < money, 3f, $"the money stayed at {money} after the buy button")) yield return f;

            foreach (var f in Begin("garage: change the wheels")) yield return f;
            foreach (var f in hand.Click("btTuning")) yield return f;
            foreach (var f in hand.Click("bt_wheels")) yield return f;
            int wheels = GarageCar.wheelIndex;
            foreach (var f in hand.Click("btNext")) yield return f;
            // GarageCar is looked up again at each check, so the comparison follows the car the
            // garage shows at that moment; the old index is a plain copy.
            foreach (var f in hand.WaitFor(() => GarageCar.wheelIndex != wheels, 3f, "the wheels did not change with the next arrow")) yield return f;

            foreach (var f in Begin("garage: paint")) yield return f;
            foreach (var f in hand.Click("bt_version")) yield return f;
            var paint = GarageCar.paintColor;
            foreach (var f in hand.Click("colorPreview")) yield return f;
            foreach (var f in hand.ClickInside("Palette", 0.2f, 0.7f)) yield return f;
            foreach (var f in hand.WaitFor(() => GarageCar.paintColor != paint, 3f, "the paint did not change with a click on the palette")) yield return f;
            // Kept as hex text because the saved colour is compared as text in TestDrive.
            chosenPaint = Functions.ColorToHex(GarageCar.paintColor);
            foreach (var f in hand.Click("colorPreview")) yield return f;

            foreach (var f in Begin("garage: tint the windows")) yield return f;
            // Clicks only when the panel is known to be closed; if it is already open, or no
            // TuningUI is found, the click is left out.
            if (engine.FindFirst<TuningUI>() is { PartPanelOpen: false }) foreach (var f in hand.Click("btTuning")) yield return f;
            foreach (var f in hand.Click("bt_windows")) yield return f;
            int windows = GarageCar.windowsIndex;
            foreach (var f in hand.Click("btNext")) yield return f;
            foreach (var f in hand.WaitFor(() => GarageCar.windowsIndex != windows, 3f, "the window tint did not change with the next arrow")) yield return f;
        }

        /// <summary>The test drive popup saves the car and leads to the scene.</summary>
        IEnumerable<bool> TestDrive(string button, string scene)
        {
            foreach (var f in Begin($"garage: save and test drive in the {scene}")) yield return f;
            foreach (var f in hand.Click("btTestDrive")) yield return f;
            foreach (var f in hand.Click(button)) yield return f;
            // the save holds the look the garage showed
            if (chosenPaint != null && CarTuning.Dictionary.TryGetValue(CarTuning.PaintColorKey(DataManager.carSelected), out string? saved) && saved != chosenPaint)
                throw new PlayFailed($"the paint chosen on the palette ({chosenPaint}) was saved as {saved}");
            // A missing entry is told apart from a differing one, so the message says whether the
            // colour was lost or changed.
            if (chosenPaint != null && !CarTuning.Dictionary.ContainsKey(CarTuning.PaintColorKey(DataManager.carSelected)))
                throw new PlayFailed($"the paint chosen on the palette ({chosenPaint}) was not saved");
            // Cleared after the check, so the first test drive verifies the paint and later ones,
            // with no new choice made, do not.
            chosenPaint = null;
            foreach (var f in InScene(scene)) yield return f;
        }

        string? chosenPaint;

        // --- the city ------------------------------------------------------------------------------

        /// <summary>City levels one after another: until a new area opens, or (the soak) until <paramref name="deadline"/> of game time.</summary>
        IEnumerable<bool> City(double deadline = double.MaxValue)
        {
            foreach (var f in TestDrive("btCity", "city")) yield return f;
            var map = CityMaps.City;
            var routes = new CityRoutes(map);
            // A deadline passed by the caller marks the soak; the default is so large that game
            // time does not reach it.
            bool soak = deadline < double.MaxValue;
            // The baseline for noticing a new area. It is taken once, before the first level, and
            // compared after each completed one.
            int areasOpen = AreasOpen(map, Session.level);
            while (true)
            {
                int level = Session.level;
                foreach (var f in Begin($"city: confirm the configuration of level {level}")) yield return f;
                foreach (var f in hand.Click("tControls0")) yield return f;
                foreach (var f in hand.Click("btContinue")) yield return f;
                foreach (var f in hand.WaitFor(() => Session.raceStart, 10f, "the drive did not start after the configuration")) yield return f;

                foreach (var f in Begin($"city: drive to every coin of level {level}")) yield return f;
                foreach (var f in CollectCoins(routes, level, deadline)) yield return f;
                // Lets go of the driving controls before the popups are clicked.
                pilot.Release();
                // CollectCoins returns either because the popup with this button is up or because
                // the deadline passed. Without the button it was the deadline, and the level is
                // not counted as completed.
                if (!hand.Shown("btGarage"))
                {
                    // the soak's time is up in the middle of a level: the pause popup leads to the garage
                    foreach (var f in LeaveByPause()) yield return f;
                    yield break;
                }
                levelsCompleted++;

                bool newArea = AreasOpen(map, DataManager.levelCity) > areasOpen;
                bool done = soak ? engine.Time.GameTime >= deadline : newArea;
                // The garage is also taken when the popup offers no next level; if that comes
                // before the goal was met, the test after the click makes it a failure.
                string next = done || !hand.Shown("btNextLevel") ? "btGarage" : "btNextLevel";
                foreach (var f in Begin($"city: level {level} completed, take {(next == "btGarage" ? "the garage" : "the next level")}")) yield return f;
                foreach (var f in hand.Click(next)) yield return f;
                if (next == "btGarage")
                {
                    if (!done) throw new PlayFailed("the popup offered only the garage before a new area opened");
                    foreach (var f in InScene("tuning")) yield return f;
                    yield break;
                }
                // The next level is the same scene, so InScene alone could succeed at once on the
                // level just finished. This waits for the first sign of the change.
                foreach (var f in hand.WaitFor(() => engine.Scenes.IsLoading || Session.raceStart == false, 10f, "the next level did not load")) yield return f;
                foreach (var f in InScene("city")) yield return f;
            }
        }

        IEnumerable<bool> LeaveByPause()
        {
            foreach (var f in Begin($"{engine.Scenes.ActiveName}: pause and go to the garage")) yield return f;
            foreach (var f in hand.Click("btPause")) yield return f;
            foreach (var f in hand.Click("btGarage")) yield return f;
            foreach (var f in InScene("tuning")) yield return f;
        }

        /// <summary>
        /// Counts the areas whose own level has been reached. With areas at levels 1, 3 and 6,
        /// level 5 gives 2 and level 6 gives 3, which City reads as a new area.
        /// </summary>
        static int AreasOpen(CityMap map, int level)
        {
            int n = 0;
            foreach (var area in map.areas) if (area.level <= level) n++;
            return n;
        }

        /// <summary>
        /// Asked for anew at the start of each level and race, since the car belongs to the scene
        /// loaded at that time.
        /// </summary>
        VehicleControl2 PlayerCar()
        {
            var game = engine.FindFirst<Session>() ?? throw new PlayFailed("the scene has no session controller");
            return game.PlayerControl ?? throw new PlayFailed("the session has no player's car");
        }

        /// <summary>
        /// Drives until the level's popup shows or the deadline passes, planning again at intervals
        /// and steering on each frame. With no coin in sight it wanders between open cells until
        /// one appears.
        /// </summary>
        IEnumerable<bool> CollectCoins(CityRoutes routes, int level, double deadline)
        {
            var car = PlayerCar();
            var coins = new List<SceneObject>();
            var wander = routes.OpenCells(level);
            // Seeded with the level, so the same level draws the same sequence of wander numbers
            // in each run.
            var random = new Random(level);
            List<Vector3>? route = null;
            SceneObject? goal = null;
            Vector3 goalAt = default;
            int index = 0;
            // The allowance grows with the level: 10 coins give 300 + 600 = 900 s of game time. A
            // replanAt of zero is already past.
            double replanAt = 0, giveUpAt = engine.Time.GameTime + 300 + 60 * Session.levelItens;
            while (!hand.Shown("btGarage") && engine.Time.GameTime < deadline)
            {
                if (engine.Time.GameTime > giveUpAt)
                    throw new PlayFailed($"{engine.Time.GameTime - giveUpAt + 300 + 60 * Session.levelItens:0} s of driving and {Session.itensRemaining} coins still to find");
                engine.FindAllWithTag(Tags.Item, coins);
                var position = car.Transform.Position;
                bool coinGone = goal != null && (goal.IsDestroyed || goal.IsDestroyPending);
                // Plans again when there is no route, the coin is gone, two seconds have passed, a
                // coin came into sight while wandering, or the route's end is within 8. The null
                // test must stay first, because the last one reads the route's final point.
                if (route == null || coinGone || engine.Time.GameTime >= replanAt || (goal == null && coins.Count > 0)
                    || Vector3.Distance(position, route[^1]) < 8f)
                {
                    // the nearest coin by the streets; with none in sight, a drive to a street corner some way off
                    route = null;
                    goal = null;
                    foreach (var coin in coins)
                    {
                        var r = routes.Route(position, coin.Transform.Position, level);
                        // Nearest means fewest cells along the streets, not the straight distance:
                        // routes of 12 and 9 cells choose the 9. A coin with no route is passed
                        // over, and a tie keeps the earlier coin.
                        if (r != null && (route == null || r.Count < route.Count)) { route = r; goal = coin; }
                    }
                    // Skipped once a coin gave a route. Targets within 60 or without a route use
                    // up a try, and the limit of 40 keeps the search from going on for ever.
                    for (int tries = 0; route == null && tries < 40; tries++)
                    {
                        goalAt = wander[random.Next(wander.Count)];
                        if (Vector3.Distance(goalAt, position) > 60f) route = routes.Route(position, goalAt, level);
                    }
                    // The last resort when neither a coin nor a wander target could be reached
                    // from here.
                    route ??= routes.BackToStreets(position, level);
                    // The index is a position in the route that was just replaced, so it starts
                    // over with the new one.
                    index = 0;
                    replanAt = engine.Time.GameTime + 2.0;
                }
                // The aim moves further ahead with speed: 7 at a standstill, 13 at speed 50. The
                // index is passed by reference so that progress along the route carries over to
                // the next frame.
                var aim = CityRoutes.AimAlong(route, position, 7f + car.speed * 0.12f, ref index);
                float turn = CityRoutes.TurnAhead(route, index, 10f + car.speed * 0.5f);
                // The sharper the turn ahead, the lower the target. The cap that follows can only
                // lower it further: 20 from the route's end it is 12 + 16 = 28, so a straight's 45
                // becomes 28 while a sharp turn's 18 stands.
                float speed = turn > 1.0f ? 18f : turn > 0.4f ? 28f : 45f;
                // slow near the goal, so the car does not circle round a coin it cannot turn onto
                speed = MathF.Min(speed, 12f + Vector3.Distance(position, route[^1]) * 0.8f);
                pilot.Drive(car, aim, speed);
                if (engine.Time.FrameCount % 500 == 0)
                    Log.Info($"play-through: at {position.X:0},{position.Z:0} speed {car.speed:0} coins left {Session.itensRemaining} in sight {coins.Count} route {route.Count} cells, point {index}");
                yield return true;
            }
        }

        // --- the circuit ---------------------------------------------------------------------------

        /// <summary>A race under each control scheme; the soak races on, scheme after scheme, until <paramref name="deadline"/>.</summary>
        IEnumerable<bool> Circuit(double deadline = double.MaxValue)
        {
            foreach (var f in TestDrive("btCircuit", "circuit")) yield return f;
            bool soak = deadline < double.MaxValue;
            // The short form runs one race, under scheme 0; otherwise there are three, one per
            // scheme. A soak ignores this number.
            int races = shortForm && !soak ? 1 : 3;
            for (int k = 0; soak || k < races; k++)
            {
                // Cycles 0, 1, 2, 0 and so on, which matters in the soak, where k has no upper
                // limit.
                int scheme = k % 3;
                foreach (var f in Begin($"circuit: configure a race under control scheme {scheme}")) yield return f;
                foreach (var f in hand.Click("tControls" + scheme)) yield return f;
                foreach (var f in hand.Click(shortForm ? "tLaps0" : "tLaps1")) yield return f;
                foreach (var f in hand.Click("tOpponents2")) yield return f;
                foreach (var f in hand.Click("btContinue")) yield return f;

                foreach (var f in Begin($"circuit: race under control scheme {scheme}")) yield return f;
                foreach (var f in Race(scheme, deadline)) yield return f;
                pilot.Release();
                // No popup means the deadline ended the race early; it is then left through the
                // pause menu and adds neither a finish nor a position.
                if (!hand.Shown("btGarage"))
                {
                    foreach (var f in LeaveByPause()) yield return f;
                    yield break;
                }
                racesFinished++;
                positions.Add(Session.playerPosition);
                // A soak tests the time only after a finished race; otherwise the last of three
                // races is k = 2.
                bool last = soak ? engine.Time.GameTime >= deadline : k == races - 1;
                foreach (var f in Begin(last ? "circuit: back to the garage" : "circuit: race again")) yield return f;
                foreach (var f in hand.Click(last ? "btGarage" : "btRestart")) yield return f;
                // A restart stays in the circuit scene, so the start of loading is the sign to
                // wait for before InScene is asked.
                foreach (var f in hand.WaitFor(() => engine.Scenes.IsLoading || engine.Scenes.ActiveName != "circuit", 10f, "the popup's button led nowhere")) yield return f;
                foreach (var f in InScene(last ? "tuning" : "circuit")) yield return f;
                if (last) yield break;
            }
        }

        /// <summary>
        /// Follows the route by distance: finds how far along it the car is, aims at a point ahead,
        /// and picks a speed from the bends to come. Ends with the popup or at the deadline.
        /// </summary>
        IEnumerable<bool> Race(int scheme, double deadline)
        {
            var car = PlayerCar();
            var route = FindRoute() ?? throw new PlayFailed("the circuit has no race route");
            double giveUpAt = engine.Time.GameTime + 900;
            while (!hand.Shown("btGarage") && engine.Time.GameTime < deadline)
            {
                if (engine.Time.GameTime > giveUpAt) throw new PlayFailed("fifteen minutes without the race-finished popup");
                var position = car.Transform.Position;
                float along = route.ClosestDistance(position);
                float look = 8f + car.speed * 0.15f;
                var aim = route.GetRoutePoint(along + look).position;
                // the sharpest bend over the next stretch sets the speed
                var here = route.GetRoutePoint(along).direction;
                float turn = 0f;
                // Samples every 10 up to 30 plus the speed, so a faster car looks further: at
                // speed 50 that is eight samples, from 10 to 80.
                for (float d = 10f; d <= 30f + car.speed; d += 10f)
                {
                    var dir = route.GetRoutePoint(along + d).direction;
                    // The angle in radians between the direction here and the one at the sample;
                    // the largest is kept. Rounding can push the dot product just past 1, where
                    // Acos gives NaN; that would fail each comparison below and select the top
                    // speed, hence the clamp.
                    turn = MathF.Max(turn, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(here), Vector3.Normalize(dir)), -1f, 1f)));
                }
                // The target is zero until the race has started. After that a bend of 0.8 falls
                // between 0.6 and 1.2 and gives 70.
                float speed = !Session.raceStart ? 0f : turn > 1.2f ? 45f : turn > 0.6f ? 70f : turn > 0.3f ? 95f : 140f;
                // Scheme 1 is driven without pedals and scheme 2 is the one with shifting.
                pilot.Drive(car, aim, speed, pedals: scheme != 1, shifting: scheme == 2);
                yield return true;
            }
        }

        /// <summary>
        /// Picks the longest circuit in the scene, the first found on a tie, and returns null when
        /// there is none, which Race reports as a failure.
        /// </summary>
        WaypointCircuit? FindRoute()
        {
            var all = new List<WaypointCircuit>();
            engine.FindAll(all);
            WaypointCircuit? longest = null;
            foreach (var w in all) if (longest == null || w.Length > longest.Length) longest = w;
            return longest;
        }

        // --- the upgrade ---------------------------------------------------------------------------

        IEnumerable<bool> Upgrade()
        {
            foreach (var f in Begin("garage: buy an upgrade")) yield return f;
            // Read before the popups are opened, so the wait below proves that the purchase was
            // charged.
            float money = DataManager.m;
            foreach (var f in hand.Click("btSpecs")) yield return f;
            foreach (var f in hand.Click("btUpgrade0")) yield return f;
            foreach (var f in hand.Click("btBuyUpgrade")) yield return f;
            foreach (var f in hand.WaitFor(() => DataManager.m < money, 3f, $"the money stayed at {money} after buying the upgrade")) yield return f;
            foreach (var f in Begin("garage: close the upgrade and specifications popups")) yield return f;
            // The popups can lie over one another, so the button is clicked for as long as it
            // shows, at most four times; if it still shows after that, the step fails.
            for (int i = 0; i < 4 && hand.Shown("btClose"); i++)
                foreach (var f in hand.Click("btClose")) yield return f;
            if (hand.Shown("btClose")) throw new PlayFailed("the popups' back buttons did not close them");
        }
    }
}
