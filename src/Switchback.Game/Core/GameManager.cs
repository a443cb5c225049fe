using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Game.Presentation;
using Switchback.Game.Rider;
using Switchback.Game.Services;

namespace Switchback.Game;

/// <summary>
/// The match controller of a level: prepares the race, starts it on "play", ends it once with a win or a loss,
/// banks the progress record, plays the slow motion, offers the rewarded continue and moves to the next level.
/// </summary>
public partial class GameManager : Behaviour
{
    public const float FixedStepAtScaleOne = 0.01666667f;

    /// <summary>Build index of the first level: 0 is the consent scene and 1 the start-up scene.</summary>
    public const int FirstLevelBuildIndex = 2;
    internal const string AdsErrorMessage = "GameManager -> Finish : Max Not Initialized";

    public static GameManager? Instance;
    public static GameState gameState = GameState.Paused;
    public GameMode _GameMode = GameMode.Old;
    public SequenceBuilder? timeScaleSequence;
    public TextAsset? namesAsset;
    public float AISpeedMultiplier = 1f;
    public static string[] names = Array.Empty<string>();
    // The draw pile over names: the first namesDrawn entries of nameOrder are taken in this round of names.
    private static int[] nameOrder = Array.Empty<int>();
    private static int namesDrawn;
    public List<Vector3> pathPoints = new();
    public List<Vector3> pathPointsDirection = new();
    public PlayerPathCreatorController? path;

    protected override void OnCreated()
    {
        Instance = this;
        // Every line is a name, empty ones included; a carriage return stays part of its line.
        names = (namesAsset?.text ?? "").Split('\n');
        ResetNameDraw();
        Time.TargetFrameRate = 60;
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = FixedStepAtScaleOne;
    }

    protected override void OnFirstFrame() => ManageDifficulty();

    public void BUTTON_Play()
    {
        foreach (PlayerController opponent in PlayerController.otherPlayers.ToArray()) opponent.Enabled = true;
        UIManager.Instance?.ToggleGame();
        GameEvents.CallStart();
        gameState = GameState.Running;
    }

    /// <summary>Ends the race once; a finish or a death after the result changes nothing.</summary>
    public void Finish(bool win)
    {
        if (gameState == GameState.Paused) return;
        if (win)
        {
            UIManager.Instance?.ToggleWin();
            RequestInterstitial();
        }
        else
        {
            SequenceBuilder.Sequence()
                .WaitForSeconds(2f, ignoreTimeScale: true)
                .Append(RequestInterstitial)
                .Append(() => UIManager.Instance?.ToggleFail())
                .Run();
        }

        // The race is on disk before anyone hears of it, so a process that ends at any moment after the results
        // are announced (the analytics completion, the win screen) keeps it. The record in memory is banked after
        // the event, whose listeners read the count of races won before this one.
        SaveData record = SaveDataManager.SaveData;
        SaveData banked = JsonRecord.FromJson(JsonRecord.ToJson(record, SaveDataJson.Record), SaveDataJson.Record);
        Bank(banked, record, win);
        SaveDataManager.StoreNow(banked);

        GameEvents.CallResults(win);
        gameState = GameState.Paused;
        timeScaleSequence = StartTimeScaleChain(static t => 1f - 0.9f * t);

        if (!win) PlayerController.Instance?.Die();
        Bank(record, record, win);
        record.pointsCollectedInLevel = 0;
        SaveDataManager.Store();
    }

    /// <summary>Banks the race counters of <paramref name="race"/> into <paramref name="into"/>: a win counts and
    /// brings its coins; the race's points are banked either way.</summary>
    private static void Bank(SaveData into, SaveData race, bool win)
    {
        // The counts stop at the largest number rather than turning negative.
        if (win)
        {
            into.levelsCompleted = AddCapped(into.levelsCompleted, 1);
            into.coins = AddCapped(into.coins, race.coinsCollectedInLevel);
        }
        into.points = AddCapped(into.points, race.pointsCollectedInLevel);
    }

    private static int AddCapped(int count, int more) => (int)Math.Min(int.MaxValue, (long)count + more);

    private static void RequestInterstitial()
    {
        try
        {
            MaxAdsManager ads = MaxAdsManager.instance ?? throw new InvalidOperationException("no ads manager");
            ads.ShowIntrestitialAds();
        }
        catch (Exception)
        {
            Log.Error(AdsErrorMessage);
        }
    }

    private static SequenceBuilder StartTimeScaleChain(Func<float, float> scaleAt)
    {
        SequenceBuilder chain = SequenceBuilder.Sequence().Timer(1f, t =>
        {
            float scale = scaleAt(t);
            Time.TimeScale = scale;
            Time.FixedDeltaTime = scale * FixedStepAtScaleOne;
        }, SequenceBuilder.TimerIterationMode.DeltaUnscaled);
        chain.Run();
        return chain;
    }

    public void BUTTON_NextLevel()
    {
        if (timeScaleSequence != null) SequencerTools.RemoveSequenceBuilder(timeScaleSequence);
        ScenesHolder? holder = ScenesHolder.Instance;
        Scenes.Load(holder != null && holder.IsAlive ? holder.NextLevel() : NextBuildIndexWithoutLevelList());
    }

    /// <summary>
    /// A level started straight from the command line has no level list (the start-up scene brings it): the next
    /// scene in the build order then follows, wrapping round to the first level after the last.
    /// </summary>
    private static int NextBuildIndexWithoutLevelList()
    {
        Log.Warning("No level list is loaded; going on to the next level in build order.");
        int next = Scenes.ActiveBuildIndex + 1;
        return next < Scenes.SceneCountInBuild ? next : Math.Min(FirstLevelBuildIndex, Scenes.SceneCountInBuild - 1);
    }

    public void BUTTON_RetryLevel()
    {
        if (timeScaleSequence != null) SequencerTools.RemoveSequenceBuilder(timeScaleSequence);
        Scenes.Load(Scenes.ActiveBuildIndex);
    }

    public void RespwonPlayerAtRewarded()
    {
        try
        {
            MaxAdsManager ads = MaxAdsManager.instance ?? throw new InvalidOperationException("no ads manager");
            ads.ShowRewardedAds(OnRewardedContinue);
        }
        catch (Exception)
        {
            Log.Error(AdsErrorMessage);
        }
    }

    internal void OnRewardedContinue(bool success)
    {
        if (!success) return;
        PlayerController.Instance?.Respawn();
        UIManager.Instance?.ToggleGame();
        timeScaleSequence = StartTimeScaleChain(static t => t);
        gameState = GameState.Running;
    }

    public void AddPoints(int amount)
    {
        SaveDataManager.SaveData.pointsCollectedInLevel += amount;
        UIManager.Instance?.AddPoints(amount);
    }

    /// <summary>A random rider name from the level's names text, drawn without repeats: every name is given once before
    /// any is given again. Each draw takes one integer from the seeded random generator, as a plain pick would.</summary>
    public static string GetPlayerName()
    {
        if (names.Length == 0) return "";
        if (nameOrder.Length != names.Length || namesDrawn >= nameOrder.Length)
        {
            if (nameOrder.Length != names.Length) nameOrder = new int[names.Length];
            for (int i = 0; i < nameOrder.Length; i++) nameOrder[i] = i;
            namesDrawn = 0;
        }
        int pick = Rng.Range(namesDrawn, nameOrder.Length);
        (nameOrder[namesDrawn], nameOrder[pick]) = (nameOrder[pick], nameOrder[namesDrawn]);
        return names[nameOrder[namesDrawn++]];
    }

    /// <summary>Starts a fresh round of names (a new race, or the end of a run).</summary>
    internal static void ResetNameDraw()
    {
        nameOrder = Array.Empty<int>();
        namesDrawn = 0;
    }
}
