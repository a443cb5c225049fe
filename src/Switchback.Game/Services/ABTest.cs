/*
 * Holds one listed test and turns the variant number in the save into a result: the number indexes
 * variants, the configuration value is looked up under testName, and the pair is kept for the run.
 */
using Switchback.Sdk;

namespace Switchback.Game.Services;

/// <summary>One remotely configured A/B test as listed on the <see cref="ABTestManager"/>.</summary>
[Serializable]
public class ABTest
{
    public string testName = "";
    public string testKeyANDROID = "";
    public string testKeyIOS = "";
    public ABTestType[] variants = [];

    // Made once per run; later configuration updates re-announce it.
    [NonSerialized] public ABTestResult? result;

    public string GetTestKey() => OperatingSystem.IsAndroid() ? testKeyANDROID : testKeyIOS;

    public ABTestResult GetActiveVariant() => result ??= GenerateResult();

    private ABTestResult GenerateResult()
    {
        SaveData save = SaveDataManager.SaveData;
        int i = save.activeABTestVariant;
        // With -1 in the save the SDK's identifier is parsed instead; text that is no integer
        // gives 0.
        if (i == -1) i = ABTestManager.ParseVariant(Sdks.Analytics.GetAbTestVariantIdentifier());
        // Thrown before result is set, so a failure is not kept and the next call tries again.
        if (i < 0 || i >= variants.Length)
            throw new IndexOutOfRangeException($"Variant {i} is outside the {variants.Length} variants of the A/B test '{testName}'.");
        ABTestType type = variants[i];
        string? value = Sdks.Analytics.GetRemoteConfigValue(testName, null);
        save.activeABTestValue = value!;
        SaveDataManager.Store();
        result = new ABTestResult { abType = type, value = value };
        return result;
    }
}
