namespace CityCircuit.Game.Vehicle;

/// <summary>
/// Sees the drive command of the player's car each physics step, after its driver wrote it and before
/// the car acts on it: a recorder keeps it, a replay checks it against the recording and puts the
/// recorded one in its place. The engine's frame tap serves as this tap when it is one: the recorder and the
/// replay see the frames and the drive commands together.
/// </summary>
public interface IDriveCommandTap
{
    void OnPlayerCommand(VehicleControl2 car, ref DriveCommand command);
}
