using CityCircuit.Game.Shell;
using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Session;

/// <summary>
/// The level won: its captions come from the text table (the level just won, the bonus). It announces a
/// new area when the next level opens one, and offers the next level unless the spots allow no more.
/// </summary>
public sealed class PopupLevelCompleted : Component
{
    public SceneObject? newAreaUnlocked;
    public SceneObject? btNextLevel;
    LevelManager? lmClass;

    protected override void OnStart()
    {
        lmClass = FindFirst<LevelManager>();
        if (lmClass != null)
        {
            bool isNew = lmClass.LevelContainsNewArea(Game.level);
            newAreaUnlocked?.SetActive(isNew);
            if (isNew) AudioManager.instance?.Play("whoosh", 1f);
        }
        if (Game.maxLevel <= Game.level) btNextLevel?.SetActive(false);
    }

    public void GoToTuning() => FindFirst<SceneControl>()?.GoToScene("tuning");

    public void GoToNextLevel() => FindFirst<SceneControl>()?.GoToScene("city");
}
