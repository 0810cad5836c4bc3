using CityCircuit.Platform.Core;

namespace CityCircuit.Game.Session;

/// <summary>
/// The city's areas by level: objects listed in <see cref="areasUnlockable"/> start hidden, then each area
/// entry whose level has been reached hides or shows its object, in order (the later entry decides).
/// It remembers at which levels a new area opens, for the level-completed popup.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>One area entry: from <see cref="minLevelTo"/> on, hide and/or show <see cref="areaObject"/>.</summary>
    public sealed class SubClass
    {
        public SceneObject? areaObject;
        public int minLevelTo;
        public bool hide;
        public bool show;
    }

    public SceneObject[] areasUnlockable = [];
    public List<int> levelsWithNewAreas = new();
    SubClass[] areas = [];

    public int AreaCount => areas.Length;

    /// <summary>Applies the areas for <see cref="Game.level"/>; the city set-up calls it before it counts the coin spots.</summary>
    public void SetLevel()
    {
        foreach (var obj in areasUnlockable) obj.SetActive(false);
        foreach (var entry in areas)
        {
            if (entry.minLevelTo > Game.level || entry.areaObject == null) continue;
            if (entry.hide) entry.areaObject.SetActive(false);
            if (entry.show) entry.areaObject.SetActive(true);
        }
        foreach (var entry in areas)
            if (entry.minLevelTo != 0 && !levelsWithNewAreas.Contains(entry.minLevelTo)) levelsWithNewAreas.Add(entry.minLevelTo);
    }

    public bool LevelContainsNewArea(int level) => levelsWithNewAreas.Contains(level);

    /// <summary>Writes entry <paramref name="index"/>, growing the list of entries to reach it.</summary>
    public void SetValue(int index, SubClass subClass)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        if (index >= areas.Length) Array.Resize(ref areas, index + 1);
        areas[index] = subClass;
    }

    public SubClass GetValue(int index) => areas[index];
}
