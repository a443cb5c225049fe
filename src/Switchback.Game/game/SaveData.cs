namespace Switchback.Game;

// Interim copy of the progress record so the services build; the match-flow branch owns this file.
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
    [NonSerialized] public int coinsCollectedInLevel;
    [NonSerialized] public int pointsCollectedInLevel;
    public string activeABTestKey = "";
    public int activeABTestVariant = -1;
    public string activeABTestValue = "";

    public void ResetTemporaryData() => coinsCollectedInLevel = 0;
}
