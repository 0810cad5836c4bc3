/*
 * Records a scripted ten-second drive with a live engine, then feeds the file to the game's
 * --replay option, as it is or altered. RecordDrive supplies the path and the expected state hash,
 * and the tests read the verdict from the exit code and the printed lines. An unchanged file must
 * match, a well-formed file with an altered command must diverge at that step, and a damaged,
 * foreign or missing one must be refused without a hash. One further test lets the game record
 * itself through a preference and checks which files remain.
 */
using CityCircuit.Desktop.Host;
using CityCircuit.Desktop.Play;
using CityCircuit.Game.Scenes;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Input;
using CityCircuit.Platform.Services;

namespace CityCircuit.Tests.Desktop.Play;

/// <summary>
/// A drive recorded here is played back by the game's executable in two separate processes, which must end
/// in the recorded state to the bit; recordings that cannot be trusted are refused before anything runs.
/// </summary>
[Collection("static state")]
public sealed class ReplayTests : IDisposable
{
    readonly string directory = Path.Combine(Path.GetTempPath(), "cc-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(directory);

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>Records a test-track drive of keys held and let go (and the camera key) and returns the file and its hash.</summary>
    (string Path, string Hash, float Driven) RecordDrive()
    {
        string data = Path.Combine(directory, "recorded");
        // The claim is held until this method returns, so the directory stays claimed for as long
        // as the engine is driven.
        using var claim = DataDirectoryClaim.Claim(data);
        var engine = new Engine(new EngineOptions { Seed = 42, Services = new AppServices(claim.Directory, storage: claim.State) });
        Statics.StartRun(engine);
        SceneCatalog.RegisterAll(engine.Scenes);
        // The seed and scene given to the recorder must be the ones the engine and host use,
        // because a replay has only the file to start from. Attaching comes before Start so that
        // no part of the run precedes the recorder.
        var recorder = new ReplayRecorder(engine, 42, "testtrack");
        recorder.Attach();
        var host = new HeadlessHost(engine);
        host.Start("testtrack");
        var car = engine.FindFirst<VehicleControl2>()!;
        var start = car.Transform.Position;
        // keys held for a while, as a player does: away, a curve to the right, the hand brake, braking to reverse
        (Key key, float from, float to)[] script =
        [
            (Key.Up, 0.5f, 6f), (Key.Right, 3f, 4.5f), (Key.Space, 5.5f, 6.2f), (Key.Down, 6.5f, 9f), (Key.C, 2f, 2.05f),
        ];
        // 600 frames of 1/60 s make ten seconds, one second more than the last key in the script
        // needs.
        for (int frame = 0; frame < 600; frame++)
        {
            float t = frame / 60f;
            // Each scripted key is set on each frame, which also lets it go when its time is over.
            // The start is included and the end is not: Key.C from 2 to 2.05 s is down for frames
            // 120, 121 and 122 and up again at 123. Spans may overlap, as Up and Right do from 3
            // to 4.5 s.
            foreach (var (key, from, to) in script) engine.Input.SetKey(key, t >= from && t < to);
            engine.Frame(1f / 60f);
        }
        // This is the straight line from start to finish, not the length of the path driven.
        float driven = System.Numerics.Vector3.Distance(start, car.Transform.Position);
        string path = Path.Combine(directory, "drive.ccr");
        string hash = recorder.Finish(path);
        return (path, hash, driven);
    }

    [Fact]
    public void A_recorded_drive_ends_in_the_recorded_state_when_two_other_processes_play_it()
    {
        var (path, hash, driven) = RecordDrive();
        // A car that never moved would replay perfectly and prove nothing, so the drive must first
        // have covered some ground.
        Assert.True(driven > 20f, $"the scripted drive should go somewhere, went {driven} m");
        Assert.True(new FileInfo(path).Length < 20_000, $"a ten-second recording should be small, is {new FileInfo(path).Length} bytes");
        // Separate processes share no static state with the recording run or with each other, so
        // agreement has to come from the file alone.
        for (int run = 0; run < 2; run++)
        {
            var (code, output) = GameRuns.InOwnProcess("--headless", "--replay", path);
            Assert.True(code == 0, $"replay {run} exited {code}:\n{output}");
            Assert.Contains($"state_hash: {hash}", output);
            Assert.Contains("replay_divergences: 0", output);
        }
    }

    [Fact]
    public void A_replay_whose_drive_differs_from_the_recording_says_so_and_fails()
    {
        var (path, _, _) = RecordDrive();
        var file = ReplayFile.Read(path);
        // the first step with the gas down now brakes: the car goes elsewhere than the recorded driver asked
        int i = file.Commands.FindIndex(c => c.Command.throttle > 0f);
        var changed = file.Commands[i].Command;
        (changed.throttle, changed.brake) = (0f, 1f);
        file.Commands[i] = file.Commands[i] with { Command = changed };
        // Writing the file anew through ToBytes keeps it well formed. It is therefore accepted and
        // played, and fails as diverged, unlike the flipped byte in the refusal test, which is
        // turned away as damaged.
        File.WriteAllBytes(path, file.ToBytes());

        var (code, output) = GameRuns.InProcess("--headless", "--replay", path);
        Assert.Equal(Startup.ExitReplayDiverged, code);
        Assert.Contains("replay_matches: no", output);
        // The step named must be the edited one itself, not a later step at which the car has
        // visibly gone elsewhere.
        Assert.Contains($"replay_first_divergent_step: {file.Commands[i].Step}", output);
    }

    [Fact]
    public void With_the_preference_set_every_run_records_itself_and_only_the_last_recordings_are_kept()
    {
        string data = Path.Combine(directory, "auto"), folder = Path.Combine(data, "replays");
        Directory.CreateDirectory(folder);
        var prefs = new PreferenceStore(data);
        // The preference has to be saved to the data directory before the run, which is given only
        // that directory and no --record option.
        prefs.SetInt(ReplayRun.RecordRunsKey, 1);
        prefs.Save();
        // Two files more than the limit, plus the run's own recording, mean that three old ones
        // must go. Their text "old" tells them apart from the new one.
        for (int i = 0; i < ReplayRun.KeptRecordings + 2; i++) File.WriteAllText(Path.Combine(folder, $"run-20260101-0000{i:00}.ccr"), "old");

        var (code, output) = GameRuns.InProcess("--headless", "--scene", "testtrack", "--frames", "120", "--seed", "9", "--data-dir", data);
        Assert.True(code == 0, output);
        var kept = Directory.GetFiles(folder, "run-*.ccr");
        Assert.Equal(ReplayRun.KeptRecordings, kept.Length);
        // Single fails if the new recording was itself cleared away, as well as if more than one
        // file is not an old one.
        string newest = kept.Single(f => !File.ReadAllText(f).StartsWith("old", StringComparison.Ordinal));
        Assert.Contains($"recording: {newest}", output);
        var (replayCode, replayOutput) = GameRuns.InProcess("--headless", "--replay", newest);
        Assert.True(replayCode == 0, replayOutput);
        Assert.Equal(GameRuns.Figures(output)["state_hash"], GameRuns.Figures(replayOutput)["state_hash"]);
    }

    [Theory]
    [InlineData("a byte changed", "damaged")]
    [InlineData("cut short", "damaged")]
    [InlineData("another version", "recorded by version 0.0-elsewhere")]
    [InlineData("not a recording", "not a City Circuit recording")]
    [InlineData("missing", "there is no file")]
    public void A_recording_that_cannot_be_trusted_is_refused_with_the_reason(string what, string reason)
    {
        // Each case starts from a good recording, so the one alteration made below is what the
        // refusal is about.
        var (path, _, _) = RecordDrive();
        byte[] bytes = File.ReadAllBytes(path);
        switch (what)
        {
            // The XOR flips one bit of the middle byte, so the byte is sure to differ while the
            // file keeps its length.
            case "a byte changed": bytes[bytes.Length / 2] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case "cut short": File.WriteAllBytes(path, bytes[..(bytes.Length - 100)]); break;
            case "another version":
                var file = ReplayFile.Read(path);
                // The copy is written by ToBytes and so is not damaged; its version is what must
                // be refused.
                var other = new ReplayFile { GameVersion = "0.0-elsewhere", Seed = file.Seed, Scene = file.Scene, StartFiles = file.StartFiles };
                other.Frames.AddRange(file.Frames);
                File.WriteAllBytes(path, other.ToBytes());
                break;
            case "not a recording": File.WriteAllText(path, "frames: 600\nkeys: up\n"); break;
            case "missing": File.Delete(path); break;
        }
        var (code, output) = GameRuns.InProcess("--headless", "--replay", path);
        // All five cases share one exit code, so only the printed reason tells them apart.
        Assert.Equal(Startup.ExitReplayRefused, code);
        Assert.Contains("cannot be played", output);
        Assert.Contains(reason, output);
        // A state hash in the output would mean that the recording had been played after all.
        Assert.DoesNotContain("state_hash", output);
    }
}
