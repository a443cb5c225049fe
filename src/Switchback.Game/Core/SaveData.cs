namespace Switchback.Game;

/// <summary>
/// The player's progress record, stored as JSON under "SaveData". The persisted members are the public
/// fields in this order; the two per-race counters are [NonSerialized] and never reach the store.
/// </summary>
[Serializable]
public class SaveData
{
    public int adsPlayed;
    public int levelsCompleted;
    public int points;
    public int coins;
    public int selectedSkin;
    public List<int> tutorialTypesPlayed = new();
    public List<int> skinsUnlocked = new() { 0 };

    [NonSerialized]
    public int coinsCollectedInLevel;

    [NonSerialized]
    public int pointsCollectedInLevel;

    public string? activeABTestKey;
    public int activeABTestVariant = -1;
    public string? activeABTestValue;

    public void ResetTemporaryData() => coinsCollectedInLevel = 0;
}
