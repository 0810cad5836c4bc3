namespace CityCircuit.Game.Ui;

/// <summary>
/// The session's figures the level and race texts show: {level}, {level-1}, {levelBonus} and {position}.
/// The session sits above the text table, so it hands in its own live figures (<see cref="Translate.session"/>);
/// these are the figures before any session: all zero.
/// </summary>
public class SessionFigures
{
    public virtual int Level => 0;
    public virtual float LevelBonus => 0f;
    public virtual int PlayerPosition => 0;
    /// <summary>0 normal mode, 1 free mode: the garage picks the tuning map by it.</summary>
    public virtual int GameMode => 0;
}

/// <summary>
/// The shown car's figures the specifications text shows: {version}, {hp}, {torque} and {weight}. The
/// garage sits above the text table, so it hands in its own (<see cref="Translate.car"/>); these are the
/// figures with no car shown: none.
/// </summary>
public class CarFigures
{
    public virtual string Version => "";
    public virtual float Hp => 0f;
    public virtual float Torque => 0f;
    public virtual float Weight => 0f;
}
