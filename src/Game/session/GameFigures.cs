using CityCircuit.Game.Ui;

namespace CityCircuit.Game.Session;

/// <summary>The live session values for the text table's level and race placeholders.</summary>
public sealed class GameFigures : SessionFigures
{
    public override int Level => Game.level;
    public override float LevelBonus => Game.levelBonus;
    public override int PlayerPosition => Game.playerPosition;
    public override int GameMode => Game.gameMode;
}
