/*
 * Checks how game time, real time, fixed steps, timers and routines advance as a headless host
 * runs frames, and how drawn poses are blended between steps. Setup starts a scene with one
 * Clocked component and runs a frame, so its counters are no longer zero and tests compare
 * differences. Clocked counts its callbacks and logs the progress of its routine.
 */
using System.Numerics;
using CityCircuit.Platform.Core;

namespace CityCircuit.Tests.Platform.Core;

public class TimeTests
{
    sealed class Clocked : Component
    {
        public int steps, frames, onceCalls, repeatCalls;
        public List<string> routineLog = new();
        protected override void OnStep() => steps++;
        protected override void OnFrame() => frames++;
        /// <summary>
        /// Reached through the string "Once" given to CallLater, so renaming the method means
        /// changing that string too. The same holds for Repeat.
        /// </summary>
        void Once() => onceCalls++;
        void Repeat() => repeatCalls++;

        /// <summary>
        /// Each entry is written when the routine resumes, so the log shows which waits have ended.
        /// The first wait follows game time and stops at time scale zero; the second follows real
        /// time.
        /// </summary>
        public IEnumerator<Wait> Script()
        {
            routineLog.Add("begin");
            yield return Wait.Seconds(1f);
            routineLog.Add("after game second");
            yield return Wait.RealSeconds(0.5f);
            routineLog.Add("after real half second");
            yield return Wait.Frame;
            routineLog.Add("next frame");
        }
    }

    static (HeadlessHost host, Clocked clocked) Setup()
    {
        Clocked? clocked = null;
        var host = new HeadlessHost(s => s.Register("t", scene => clocked = scene.CreateObject("c").AddComponent(new Clocked())))
        {
            FrameTime = 0.02f,
        };
        host.Start("t");
        host.Run(1);
        return (host, clocked!);
    }

    [Fact]
    public void Time_scale_zero_holds_steps_game_time_timers_and_game_second_waits_while_frames_go_on()
    {
        var (host, c) = Setup();
        c.CallLater("Once", 0.5f);
        c.StartRoutine(c.Script());
        // StartRoutine runs the routine up to its first yield within the call itself.
        Assert.Equal(new[] { "begin" }, c.routineLog);

        host.Engine.Time.TimeScale = 0f;
        int steps = c.steps, frames = c.frames;
        double gameTime = host.Engine.Time.GameTime, realTime = host.Engine.Time.RealTime;
        host.Run(100); // two real seconds
        Assert.Equal(steps, c.steps);
        Assert.Equal(frames + 100, c.frames);
        Assert.Equal(gameTime, host.Engine.Time.GameTime);
        Assert.True(host.Engine.Time.RealTime > realTime + 1.9);
        Assert.Equal(0, c.onceCalls);
        Assert.Equal(new[] { "begin" }, c.routineLog);

        host.Engine.Time.TimeScale = 1f;
        // The paused two seconds did not count: the 0.5 s timer fires only now, and the 1 s wait
        // needs the next 0.5 s as well, 1.1 s in all.
        host.RunSeconds(0.6f);
        Assert.Equal(1, c.onceCalls);
        host.RunSeconds(0.5f);
        Assert.Contains("after game second", c.routineLog);
        host.RunSeconds(0.6f);
        Assert.Equal(new[] { "begin", "after game second", "after real half second", "next frame" }, c.routineLog);
        host.RunSeconds(1f);
        Assert.Equal(1, c.onceCalls);
    }

    [Fact]
    public void Repeating_timer_runs_at_its_interval_until_cancelled_by_name()
    {
        var (host, c) = Setup();
        c.CallRepeating("Repeat", 0.1f, 0.2f);
        c.CallLater("Once", 5f);
        host.RunSeconds(0.1f + 0.2f * 4 + 0.01f); // fires at 0.1, 0.3, 0.5, 0.7, 0.9
        Assert.Equal(5, c.repeatCalls);
        Assert.True(c.IsCallPending("Repeat"));

        c.CancelCall("Repeat");
        host.RunSeconds(1f);
        Assert.Equal(5, c.repeatCalls);
        Assert.False(c.IsCallPending("Repeat"));
        Assert.True(c.IsCallPending("Once"));
    }

    [Fact]
    public void Physics_steps_are_fixed_and_the_leftover_fraction_is_reported()
    {
        var (host, c) = Setup();
        host.FrameTime = 1f / 60f;
        int before = c.steps;
        host.Run(60);
        // 60 frames of 1/60 s make one second, which is 50 steps of 0.02 s. One more or less is
        // allowed for the fraction carried between frames.
        Assert.InRange(c.steps - before, 49, 51);
        Assert.InRange(host.Engine.Time.StepAlpha, 0f, 1f);

        // A long hitch runs at most a few steps.
        before = c.steps;
        // Two seconds in one frame would need about 100 steps; the cap keeps a hitch from causing
        // an even longer frame.
        host.Engine.Frame(2f);
        Assert.True(c.steps - before <= GameClock.MaxStepsPerFrame);
    }

    [Fact]
    public void Drawn_pose_interpolates_between_the_last_two_step_poses()
    {
        var (host, c) = Setup();
        var t = c.Transform;
        // Two calls are needed: the second makes the first the previous pose, and the fraction
        // blends from that one to the latest.
        t.SetStepPose(new Vector3(0, 0, 0), Quaternion.Identity);
        t.SetStepPose(new Vector3(1, 0, 0), Transform.FromEuler(0, 90, 0));
        Assert.Equal(0.5f, t.DrawnMatrix(0.5f).Translation.X, 4);
        Matrix4x4.Decompose(t.DrawnMatrix(0.5f), out _, out var half, out _);
        Assert.Equal(45f, Transform.ToEuler(half).Y, 2);
        Assert.Equal(1f, t.DrawnMatrix(1f).Translation.X, 4);

        // Moving the transform by hand is a teleport: no smear from the old pose.
        t.Position = new Vector3(5, 0, 0);
        // Fraction 0 draws the older of the two poses, so getting 5 here shows that setting
        // Position replaced both.
        Assert.Equal(5f, t.DrawnMatrix(0f).Translation.X, 4);
    }
}
