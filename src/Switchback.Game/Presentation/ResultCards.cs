using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>
/// What the result screens add to the placing and the points: on the win card the player's finish time, the top
/// three and the player's own line (name and time each), and a celebration that grows with the placing; on the
/// fail card the metres that were left to the finish. Filled in when the race ends. A rider who has not crossed
/// the line yet shows an estimate ("~") from its distance and speed, replaced by its time once it crosses.
/// </summary>
public class ResultCards : Behaviour
{
    /// <summary>Rows of the standings: the top three, then the player's own line.</summary>
    public const int Rows = 4;

    public Text? timeText;
    public Text? cheerText;
    public Image? winRibbon;
    public Text? placingText;
    public Text?[] rowPlaces = new Text?[Rows];
    public Text?[] rowNames = new Text?[Rows];
    public Text?[] rowTimes = new Text?[Rows];
    public Image?[] rowBacks = new Image?[Rows];
    public Confetti? confetti;
    public Text? failDistanceText;

    [NonSerialized] private readonly PathController?[] shown = new PathController?[Rows];
    [NonSerialized] private readonly bool[] settled = new bool[Rows];
    [NonSerialized] private PathController[] order = [];

    /// <summary>The racers of the standings rows as last filled in (null where a row is hidden).</summary>
    public IReadOnlyList<PathController?> ShownRacers => shown;

    /// <summary>Confetti strips a placing (0-based) earns: a shower for the winner, less for the podium, none after.</summary>
    public static int ConfettiFor(int placing) => placing switch
    {
        0 => 150,
        1 => 90,
        2 => 60,
        _ => 0,
    };

    protected override void OnCreated() => GameEvents.OnResults += OnResults;

    protected override void OnDestroyed() => GameEvents.OnResults -= OnResults;

    private void OnResults(bool win)
    {
        if (win) ShowWin();
        else ShowFail();
    }

    private void ShowFail()
    {
        if (failDistanceText == null) return;
        int left = MetresLeft();
        failDistanceText.Value = left < 0 ? "" : left + " m to the finish";
    }

    /// <summary>Whole metres from the player to the finish along X, as the race read-out counts them; -1 without either.</summary>
    private static int MetresLeft()
    {
        Finish? finish = Finish.Instance;
        PlayerController? player = PlayerController.Instance;
        if (finish == null || !finish.IsAlive || player == null || !player.IsAlive) return -1;
        return (int)MathF.Max(0f, finish.Transform.Position.X - player.Transform.Position.X);
    }

    private void ShowWin()
    {
        RaceClock? clock = RaceClock.Instance;
        clock?.StampPlayerFinish();
        PathController? me = PlayerController.Instance?.GetComponent<PathController>();
        int placing = me?.position ?? 0;
        if (timeText != null) timeText.Value = clock != null && clock.PlayerTime >= 0f ? "TIME  " + RaceClock.Format(clock.PlayerTime) : "";
        Celebrate(placing);
        FillStandings(me);
        Refresh();
    }

    private void Celebrate(int placing)
    {
        (Color4 ribbon, Color4 place, string cheer) = placing switch
        {
            0 => (UiTheme.Accent, UiTheme.Accent, "YOU WON THE RACE!"),
            1 => (Color4.FromBytes(0x9A, 0xA8, 0xC4), Color4.FromBytes(0x7E, 0x8C, 0xA8), "ON THE PODIUM!"),
            2 => (Color4.FromBytes(0xD0, 0x8A, 0x4E), Color4.FromBytes(0xC0, 0x78, 0x3C), "ON THE PODIUM!"),
            _ => (UiTheme.Sky, UiTheme.TextDark, "Top three next time?"),
        };
        if (winRibbon != null)
        {
            winRibbon.Color = ribbon;
            winRibbon.Shadow = winRibbon.Shadow with { Color = ribbon * new Color4(0.78f, 0.78f, 0.78f, 1f) };
        }
        if (placingText != null) placingText.Color = place;
        if (cheerText != null)
        {
            cheerText.Value = cheer;
            cheerText.Color = placing <= 2 ? UiTheme.TextDark : UiTheme.TextMuted;
        }
        confetti?.Burst(ConfettiFor(placing), 7 + placing);
    }

    /// <summary>Orders the racers by their placing (ties by X, leader first) and picks the rows.</summary>
    private void FillStandings(PathController? me)
    {
        List<PathController> racers = PathController.racers;
        order = new PathController[racers.Count];
        int n = 0;
        foreach (PathController r in racers)
        {
            if (r != null && r.IsAlive) order[n++] = r;
        }
        Array.Resize(ref order, n);
        Array.Sort(order, static (a, b) =>
        {
            int byPlace = a.position.CompareTo(b.position);
            return byPlace != 0 ? byPlace : b.Transform.Position.X.CompareTo(a.Transform.Position.X);
        });
        Array.Clear(shown);
        Array.Clear(settled);
        for (int i = 0; i < Math.Min(3, n); i++) shown[i] = order[i];
        bool onPodium = me != null && Array.IndexOf(shown, me) >= 0;
        shown[3] = onPodium ? null : me;
        for (int i = 0; i < Rows; i++)
        {
            PathController? r = shown[i];
            SetActive(rowBacks[i], r != null);
            if (r == null) continue;
            bool mine = r == me;
            if (rowPlaces[i] is { } place) place.Value = (r.position + 1) + UIManager.PlacingSuffix(r.position);
            if (rowNames[i] is { } name) name.Value = mine ? "YOU" : NameOf(r);
            if (rowBacks[i] is { } back) back.Color = mine ? new Color4(1f, 0.7f, 0.12f, 0.22f) : new Color4(0.1f, 0.14f, 0.3f, 0.06f);
        }
    }

    private static void SetActive(Image? row, bool on)
    {
        if (row != null) row.SceneObject.SetActive(on);
    }

    private static string NameOf(PathController racer)
    {
        string name = racer.GetComponent<PlayerController>()?.nameText?.Text ?? "";
        name = name.Trim();
        return name.Length > 0 ? name : "Rider";
    }

    protected override void OnFrame()
    {
        if (shown[0] != null) Refresh();
    }

    /// <summary>Times of the rows: final ones once, estimates until the rider crosses the line.</summary>
    private void Refresh()
    {
        RaceClock? clock = RaceClock.Instance;
        if (clock == null) return;
        PathController? me = PlayerController.Instance?.GetComponent<PathController>();
        for (int i = 0; i < Rows; i++)
        {
            PathController? r = shown[i];
            if (r == null || settled[i] || rowTimes[i] is not { } label) continue;
            float time = r == me ? clock.PlayerTime : clock.FinishTimeOf(r);
            if (time >= 0f)
            {
                label.Value = RaceClock.Format(time);
                settled[i] = true;
            }
            else if (!r.IsAlive)
            {
                label.Value = "";
                settled[i] = true;
            }
            else if (Time.FrameCount % 15 == 0 || label.Value.Length == 0)
            {
                label.Value = "~" + RaceClock.Format(Estimate(clock, r));
            }
        }
    }

    private static float Estimate(RaceClock clock, PathController racer)
    {
        float left = MathF.Max(0f, clock.FinishLineX - racer.Transform.Position.X);
        float speed = MathF.Max(racer.GetComponent<PlayerController>()?.fullSpeed ?? 0f, 5f);
        return clock.Elapsed + left / speed;
    }
}
