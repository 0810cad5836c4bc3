using System.Numerics;
using CityCircuit.Game.Session;
using CityCircuit.Game.Ui;
using CityCircuit.Platform.Core;
using CityCircuit.Platform.Rendering;
using CityCircuit.Platform.Ui;
using static CityCircuit.Platform.Ui.UiBuild;

namespace CityCircuit.Game.Scenes;

/// <summary>The race's own screens: the counters along the top of the driving screen and the race-finished popup.</summary>
public static class RacePopups
{
    /// <summary>The race is over: the place, the bonus, the garage and a new race.</summary>
    public static readonly Template PopupRaceFinished = new("popupRaceFinished", root =>
    {
        SceneKit.PopupRoot(root);
        var finished = root.AddComponent<PopupRaceFinished>();
        var box = Box(root, "Box", Center, Vector2.Zero, new Vector2(700f, 420f)).Owner;
        Icon(box, "Flag", UiIcon.Check, Top, new Vector2(0f, -22f), new Vector2(56f, 56f), UiTheme.Accent);
        finished.txtTitle = Text(box, "txtTitle", "", Top, new Vector2(0f, -96f), new Vector2(640f, 64f), 42f, color: UiTheme.Accent, style: FontStyle.Bold);
        finished.txtBonus = Text(box, "txtBonus", "", Top, new Vector2(0f, -176f), new Vector2(600f, 50f), 34f);
        SceneKit.WordsButton(box, "btRestart", "restart", finished.Restart, Bottom, new Vector2(150f, 40f), new Vector2(280f, 74f), SceneKit.Green);
        SceneKit.WordsButton(box, "btGarage", "garage", finished.GoToTuning, Bottom, new Vector2(-150f, 40f), new Vector2(280f, 74f));
    });

    /// <summary>Position, lap, lap time and last lap, top middle, each with an outline so it reads over the sky and the track.</summary>
    public static void Counters(SceneObject canvas, Game game)
    {
        UiText Counter(string name, float y, float size, Color? colour = null)
        {
            var text = Text(canvas, name, "", Top, new Vector2(0f, y), new Vector2(520f, size + 8f), size, color: colour, style: FontStyle.Bold);
            text.Outline = true;
            return text;
        }
        game.txtInfo = Counter("txtInfo", -16f, 34f);
        game.txtLap = Counter("txtLap", -60f, 28f, UiTheme.Accent);
        game.txtTime = Counter("txtTime", -98f, 26f);
        game.txtLastLapTime = Counter("txtLastLapTime", -132f, 22f);
    }
}
