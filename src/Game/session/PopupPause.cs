using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Session;

/// <summary>
/// The pause popup: the game stands still while it is open. Resume is the popup's ordinary close; the
/// other two buttons leave the drive with time running again.
/// </summary>
public sealed class PopupPause : Component
{
    protected override void OnStart() => Game.Pause();

    public void GoToGarage()
    {
        Game.Unpause();
        FindFirst<SceneControl>()?.GoToScene("tuning");
    }

    public void RestartScene()
    {
        Game.Unpause();
        SceneControl.Restart(Scenes);
    }
}
