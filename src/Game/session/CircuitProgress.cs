using System.Numerics;
using CityCircuit.Game.Shell;
using CityCircuit.Game.Vehicle;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Physics;

namespace CityCircuit.Game.Session;

/// <summary>
/// One race car's laps and distance: it counts the checkpoints the car passes in order (one out of order,
/// or passed again, counts nothing), sums the straight distances between the checkpoints passed, adds the
/// distance from the last one to the car for the ranking key, times the player's laps and stops the car
/// once it has driven the race's laps.
/// </summary>
public sealed class CircuitProgress : Component, ITriggerListener
{
    SceneObject[] checkpoints = [];
    public int checkpointsIndex;
    public int totalCheckpoints;
    /// <summary>The lap being driven; <see cref="Game.laps"/> + 1 once the race is done.</summary>
    public int lap = 1;
    /// <summary>1 for the leader; 0 until the first ranking.</summary>
    public int position;
    public float travelledDistance;
    /// <summary>The ranking key: distance along the track, whole metres.</summary>
    public float distanceRealTime;
    public float lastLapTime;
    public float timeElapsed;
    float distanceFromLastCheckpoint;
    VehicleControl2? vcClass;

    public VehicleControl2? Car => vcClass;

    /// <summary>Not yet over checkpoint 0 for the first time: still behind the line where the grid stands.</summary>
    public bool OnTheGrid => lap == 1 && checkpointsIndex == 0;

    protected override void OnStart()
    {
        vcClass = GetComponent<VehicleControl2>();
        var list = FindFirst<CircuitCheckpoints>();
        if (list == null)
        {
            Log.Error($"race car '{Name}' finds no checkpoints in the scene");
            return;
        }
        checkpoints = list.checkpoints;
        totalCheckpoints = checkpoints.Length;
    }

    protected override void OnFrame() => Measure(Time.DeltaTime);

    /// <summary>The frame's work: the distance from the reference checkpoint, the ranking key, the lap clock and the stop.</summary>
    public void Measure(float deltaTime)
    {
        if (totalCheckpoints == 0) return;
        var reference = checkpoints[checkpointsIndex > 0 ? checkpointsIndex - 1 : 0];
        distanceFromLastCheckpoint = Vector3.Distance(reference.Transform.Position, Transform.Position);
        // On the grid, before the first crossing of the line, a car is that far short of it: the front of the grid leads.
        float gap = OnTheGrid ? -distanceFromLastCheckpoint : distanceFromLastCheckpoint;
        distanceRealTime = MathF.Round(travelledDistance + gap, MidpointRounding.ToEven);
        if (vcClass != null && vcClass.activeControl && Game.raceStart && !Game.raceFinish) timeElapsed += deltaTime;
        if (lap >= Game.laps + 1 && vcClass != null) vcClass.stop = true;
    }

    public void OnTriggerBegin(Collider other)
    {
        if (DataManager.scene != "circuit") return;
        Pass(other.Owner);
    }

    /// <summary>The car reaches <paramref name="checkpoint"/>: only the expected one counts.</summary>
    public void Pass(SceneObject checkpoint)
    {
        int a = Array.IndexOf(checkpoints, checkpoint);
        if (a < 0 || a != checkpointsIndex) return;
        if (a > 0) travelledDistance += GetDistance(checkpoints[a - 1], checkpoints[a]);
        if (a < totalCheckpoints - 1) checkpointsIndex = a + 1;
        else
        {
            checkpointsIndex = 0;
            lastLapTime = timeElapsed;
            timeElapsed = 0f;
            lap++;
        }
    }

    public static float GetDistance(SceneObject lastCheckpoint, SceneObject nextCheckpoint) =>
        Vector3.Distance(lastCheckpoint.Transform.Position, nextCheckpoint.Transform.Position);
}
