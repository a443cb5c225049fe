using Switchback.Engine;

namespace Switchback.Game.Services;

/// <summary>
/// Holds the level lists per A/B test type, remembers which level number is being played, and turns a level
/// number into a scene build index, wrapping around after the last level. The newest holder wins.
/// </summary>
public class ScenesHolder : Behaviour
{
    public static ScenesHolder? Instance;
    public LevelsABTest[] abLevels = [];
    [NonSerialized] private LevelsABTest? activeLevelsArray;
    private static int currentLevelIndex = -1;

    public LevelsABTest ActiveLevelsArray
    {
        get
        {
            if (activeLevelsArray == null)
            {
                activeLevelsArray = abLevels.GetActiveData() ?? FallbackList();
            }
            return activeLevelsArray;
        }
    }

    public int[] levels => ActiveLevelsArray.levels;

    /// <summary>The level number being played (not wrapped); -1 until the first holder is created.</summary>
    internal static int CurrentLevelIndex
    {
        get => currentLevelIndex;
        set => currentLevelIndex = value;
    }

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this && Instance.IsAlive) Objects.Destroy(Instance.SceneObject);
        Instance = this;
        Transform.SetParent(null, keepWorldPose: true);
        Objects.KeepAcrossScenes(SceneObject);
        if (currentLevelIndex == -1) currentLevelIndex = SaveDataManager.SaveData.levelsCompleted;
    }

    public int GetLevel(int index)
    {
        // A damaged record can hold a negative count: every number still names a level of the list.
        int[] list = levels;
        return list[Mathx.Repeat(index, list.Length)];
    }

    public int NextLevel()
    {
        if (currentLevelIndex < int.MaxValue) currentLevelIndex += 1;
        return GetLevel(currentLevelIndex);
    }

    // Without an A/B manager or with no tests listed there is no active type; the game still needs a list
    // to play, so it takes the Control list (the last one, as the A/B choice would) or else the first.
    private LevelsABTest FallbackList()
    {
        if (abLevels.Length == 0) throw new InvalidOperationException("The scenes holder has no level lists.");
        LevelsABTest chosen = abLevels[0];
        foreach (LevelsABTest l in abLevels)
        {
            if (l != null && l.targetABTest == ABTestType.Control) chosen = l;
        }
        Log.Warning($"No level list matches the A/B test; playing the {chosen.targetABTest} list.");
        return chosen;
    }
}
