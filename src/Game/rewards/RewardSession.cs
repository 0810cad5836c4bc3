namespace CityCircuit.Game.Rewards;

/// <summary>
/// What the rewards need of the session, which sits beside this folder: the game mode and the session's
/// copy of the city level. Every scene with the common objects hands them in.
/// </summary>
public static class RewardSession
{
    /// <summary>0 normal mode, 1 free mode.</summary>
    public static Func<int>? gameMode;
    /// <summary>Sets the session's current city level.</summary>
    public static Action<int>? setLevel;

    internal static void ResetStatics()
    {
        gameMode = null;
        setLevel = null;
    }
}
