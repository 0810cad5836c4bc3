using CityCircuit.Game.Shell;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Ui;

namespace CityCircuit.Game.Session;

/// <summary>
/// The race is over: the finishing place (when there were opponents) and the bonus (in normal mode),
/// with the way to the garage and a new race.
/// </summary>
public sealed class PopupRaceFinished : Component
{
    public UiText? txtBonus;
    public UiText? txtTitle;

    protected override void OnStart()
    {
        if (txtBonus != null) txtBonus.Text = Game.gameMode == 0 ? Translate.GetTranslation("levelBonus") : "";
        if (txtTitle != null) txtTitle.Text = Settings.opponents != 0 ? Translate.GetTranslation("raceFinishedInX") : "";
    }

    public void GoToTuning() => FindFirst<SceneControl>()?.GoToScene("tuning");

    public void Restart() => FindFirst<SceneControl>()?.GoToScene("circuit");
}
