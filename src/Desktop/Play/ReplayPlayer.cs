using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;

namespace CityCircuit.Desktop.Play;

/// <summary>
/// Plays a recording back: each frame gets the recorded frame time and input in place of the host's, and the
/// player's car the recorded drive command in place of its driver's. A driver that asks for something else
/// than the recording, or a step without a recorded command, counts as a divergence (the first is kept).
/// The run is asked to end after the last recorded frame.
/// </summary>
public sealed class ReplayPlayer : IFrameTap, IDriveCommandTap
{
    readonly ReplayFile file;
    int nextFrame, nextCommand;

    public ReplayPlayer(ReplayFile file) => this.file = file;

    public int FramesPlayed => nextFrame;
    public bool Done => nextFrame >= file.Frames.Count;
    public int Divergences { get; private set; }
    public long FirstDivergentStep { get; private set; } = -1;

    public void Attach(Engine engine)
    {
        engine.FrameTap = this;
    }

    public void BeforeFrame(Engine engine, ref float unscaledSeconds)
    {
        if (Done)
        {
            unscaledSeconds = 0f;
            engine.Quit();
            return;
        }
        var frame = file.Frames[nextFrame++];
        unscaledSeconds = frame.Seconds;
        ShellContext.ScreenAspect = frame.Aspect;
        using var reader = new BinaryReader(new MemoryStream(frame.Feed, writable: false));
        engine.Input.ReadFeed(reader);
        if (Done) engine.Quit();
    }

    public void OnPlayerCommand(VehicleControl2 car, ref DriveCommand command)
    {
        long step = car.Engine.Time.StepCount;
        if (nextCommand < file.Commands.Count && file.Commands[nextCommand].Step == step)
        {
            var recorded = file.Commands[nextCommand++].Command;
            if (!recorded.Equals(command)) Diverged(step);
            command = recorded;
        }
        else Diverged(step);
    }

    void Diverged(long step)
    {
        if (Divergences++ == 0) FirstDivergentStep = step;
    }
}
