using System.Globalization;
using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Game.Services;

namespace Switchback.Game;

/// <summary>
/// Owns the progress record: creates itself on first use as "SaveDataManager" (kept across scenes), reads
/// the record from the preference store once, and writes it back whenever it changes (<see cref="Store"/>: each
/// banked race, each interstitial occasion, the A/B test assignment) and whenever the application pauses, resumes,
/// gains or loses focus, or quits. The store writes at most once a frame, at its end. The record is read member
/// by member: one damaged member takes its default and is named in a warning, the others keep their values, and
/// the stored text is kept beside the store (<c>prefs.json.SaveData.corrupt-&lt;time&gt;</c>) before the next save
/// replaces it.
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

    internal static void Forget() => instance = null;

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
        // The record is stored as text. A hand-edited store may hold it as an object instead, read as the same record,
        // or as something else entirely, which reads as a damaged record: named in the warning and kept aside.
        PreferenceStore store = Host.Prefs;
        string stored = !store.HasKey(StoreKey) ? "" : store.HasString(StoreKey) ? store.GetString(StoreKey) : store.GetJson(StoreKey)!;
        saveData = Read(stored, out List<string> unread);
        if (unread.Count == 0) return;
        // What did not read is kept beside the store before the next save replaces it, so nothing is lost for good.
        string? kept = Host.Prefs.KeepAside(StoreKey, stored);
        string where = kept != null ? $"; the stored text is kept in {kept}" : "";
        Log.Warning($"The progress record could not read {string.Join(", ", unread)}: {(unread.Count == 1 ? "it starts" : "they start")} at the default{where}.");
    }

    /// <summary>
    /// Reads a stored record member by member: a member that reads keeps its value, one that does not takes its
    /// default and is named in <paramref name="unread"/> (all of the record, "SaveData", when the text is not a
    /// JSON object). An empty text is a new record.
    /// </summary>
    public static SaveData Read(string stored, out List<string> unread)
    {
        unread = new List<string>();
        if (string.IsNullOrWhiteSpace(stored)) return new SaveData();
        SaveData record;
        try
        {
            record = JsonRecord.FromJsonByMember(stored, unread, SaveDataJson.Record, StoreKey);
        }
        catch (OutsideDataException)
        {
            unread.Clear();
            unread.Add(StoreKey);
            return new SaveData();
        }
        CheckRanges(record, unread);
        return record;
    }

    /// <summary>The members that count something, and the least value each may hold: an edited or damaged record
    /// can hold any whole number, and a negative count would show as such ("-100 / 2500 pts") and feed every
    /// sum made from it.</summary>
    private static readonly (string Name, int Min, Func<SaveData, int> Get, Action<SaveData, int> Set)[] Counts =
    [
        (nameof(SaveData.adsPlayed), 0, static r => r.adsPlayed, static (r, v) => r.adsPlayed = v),
        (nameof(SaveData.levelsCompleted), 0, static r => r.levelsCompleted, static (r, v) => r.levelsCompleted = v),
        (nameof(SaveData.points), 0, static r => r.points, static (r, v) => r.points = v),
        (nameof(SaveData.coins), 0, static r => r.coins, static (r, v) => r.coins = v),
        (nameof(SaveData.selectedSkin), 0, static r => r.selectedSkin, static (r, v) => r.selectedSkin = v),
        (nameof(SaveData.activeABTestVariant), -1, static r => r.activeABTestVariant, static (r, v) => r.activeABTestVariant = v),
    ];

    /// <summary>A count below its least value takes its default and is named, with the value it held, in
    /// <paramref name="unread"/>, which stays in the record's member order.</summary>
    private static void CheckRanges(SaveData record, List<string> unread)
    {
        var fresh = new SaveData();
        foreach ((string name, int min, Func<SaveData, int> get, Action<SaveData, int> set) in Counts)
        {
            int v = get(record);
            if (v >= min) continue;
            set(record, get(fresh));
            unread.Add(string.Create(CultureInfo.InvariantCulture, $"{name} ({v} is below {min})"));
        }
        if (unread.Count > 1) unread.Sort((a, b) => MemberOrder(a).CompareTo(MemberOrder(b)));
    }

    // Read only to sort the names of unread members.
    private static readonly Lazy<string[]> Members = new(static () => JsonRecord.MemberNames(SaveDataJson.Record));

    private static int MemberOrder(string entry)
    {
        int space = entry.IndexOf(' ');
        return Array.IndexOf(Members.Value, space < 0 ? entry : entry[..space]);
    }

    public void Save() => Prefs.SetString(StoreKey, JsonRecord.ToJson(SaveData, SaveDataJson.Record));

    /// <summary>Stores the record after a change to it, so a process that ends at any later moment keeps the change.</summary>
    public static void Store() => Instance.Save();

    /// <summary>Writes <paramref name="record"/> to disk now, with whatever else changed in the store this frame:
    /// for a result that must be on disk before it is announced.</summary>
    public static void StoreNow(SaveData record)
    {
        SaveDataManager manager = Instance;
        manager.Host.Prefs.SetString(StoreKey, JsonRecord.ToJson(record, SaveDataJson.Record));
        manager.Host.Prefs.Flush();
    }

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
        // Every scene load shows the banner. It is a nicety: a missing or failing ads manager never stops a load.
        try
        {
            if (MaxAdsManager.instance is { IsAlive: true } ads) ads.ShowBannerAds();
        }
        catch (Exception)
        {
        }
    }
}
