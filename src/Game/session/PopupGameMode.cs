using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Session;

/// <summary>The game mode popup of the start screen: normal mode (0) or free mode (1), then the garage.</summary>
public sealed class PopupGameMode : Component
{
    public void SetGameMode(int mode)
    {
        Game.gameMode = mode;
        FindFirst<SceneControl>()?.GoToScene("tuning");
    }
}
