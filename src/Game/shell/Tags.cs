namespace CityCircuit.Game.Shell;

/// <summary>The object tags the game's scenes and cars look each other up by.</summary>
public static class Tags
{
    public const string Car = "car";
    /// <summary>Tarmac: the wheels' default surface.</summary>
    public const string Street = "street";
    public const string StartGizmo = "startGizmo";
    public const string ItemGizmo = "itemGizmo";
    public const string Item = "item";
    public const string CheckpointGizmo = "checkpointGizmo";
    public const string SpeedGizmo = "speedGizmo";
}
