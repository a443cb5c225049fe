namespace Switchback.Game.Services;

/// <summary>Base of data entries meant for one A/B test type (the level lists, for example).</summary>
[Serializable]
public class ABTestableClassData
{
    public ABTestType targetABTest;
}
