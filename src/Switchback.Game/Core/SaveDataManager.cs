using Switchback.Engine;

namespace Switchback.Game;

/// <summary>
/// Owns the progress record: creates itself on first use as "SaveDataManager" (kept across scenes), reads
/// the record from the preference store once, and writes it back whenever the application pauses, resumes,
/// gains or loses focus, or quits.
/// </summary>
[ExecutionOrder(-100)]
public class SaveDataManager : Behaviour
{
    private const string StoreKey = "SaveData";

    private static SaveDataManager? instance;

    [NonSerialized]
    private bool dataLoaded;

    [NonSerialized]
    private SaveData? saveData;

    /// <summary>
    /// Called at every scene load to show the banner. The ads manager sets it when it starts; whatever it
    /// throws is swallowed, so a missing or failing ads manager never stops a scene load.
    /// </summary>
    public static Action? ShowBannerAds { get; set; }

    public static SaveDataManager Instance
    {
        get
        {
            // A manager of an earlier host (a finished test, a restarted engine) is as good as gone.
            if (instance == null || !instance.IsAlive || instance.Host != GameHost.Current)
            {
                var obj = new SceneObject("SaveDataManager");
                instance = obj.AddComponent<SaveDataManager>();
                Objects.KeepAcrossScenes(obj);
            }
            return instance;
        }
        set => instance = value;
    }

    public static SaveData SaveData
    {
        get
        {
            SaveDataManager manager = Instance;
            if (manager.saveData == null) manager.Load();
            // Load runs once per manager; a record replaced by nothing since is started afresh.
            return manager.saveData ??= new SaveData();
        }
        private set => Instance.saveData = value;
    }

    public static void CreateNewSaveData()
    {
        Log.Info("Created new save data!");
        SaveData = new SaveData();
    }

    public void Load()
    {
        if (dataLoaded) return;
        dataLoaded = true;
        SaveData? loaded = null;
        try
        {
            if (Prefs.HasKey(StoreKey)) JsonRecord.TryFromJson(Prefs.GetString(StoreKey), out loaded);
        }
        catch (Exception)
        {
            // An unreadable record is replaced silently; the stored text stays until the next save.
            loaded = null;
        }
        saveData = loaded ?? new SaveData();
        // A list stored as null reads like a missing member: the record's own default, never a null list.
        var defaults = new SaveData();
        saveData.tutorialTypesPlayed ??= defaults.tutorialTypesPlayed;
        saveData.skinsUnlocked ??= defaults.skinsUnlocked;
    }

    public void Save() => Prefs.SetString(StoreKey, JsonRecord.ToJson(SaveData));

    protected override void OnCreated() => Host.Scenes.SceneLoaded += SceneManager_SceneLoaded;

    protected override void OnDestroyed()
    {
        Host.Scenes.SceneLoaded -= SceneManager_SceneLoaded;
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPaused(bool paused) => Save();

    protected override void OnApplicationFocused(bool focused) => Save();

    protected override void OnApplicationQuitting() => Save();

    private void SceneManager_SceneLoaded(Scene scene, SceneLoadMode mode)
    {
        SaveData.coinsCollectedInLevel = 0;
        try
        {
            ShowBannerAds?.Invoke();
        }
        catch (Exception)
        {
            // The banner is a nicety: no error of the ads manager may reach the scene load.
        }
    }
}
