namespace Switchback.Game.Services;

/// <summary>The level list (scene build indices in play order) for one A/B test type.</summary>
[Serializable]
public class LevelsABTest : ABTestableClassData
{
    public int[] levels = [];
}
