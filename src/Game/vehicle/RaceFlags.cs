namespace CityCircuit.Game.Vehicle;

/// <summary>
/// Whether the drive has been released and whether it is over. The session sets them (they are the
/// session's <c>raceStart</c> and <c>raceFinish</c>); the cars and their aids, which sit below the session, read them here.
/// </summary>
public static class RaceFlags
{
    public static bool started;
    public static bool finished;

    /// <summary>Released and not yet over.</summary>
    public static bool Running => started && !finished;

    internal static void ResetStatics() => started = finished = false;
}
