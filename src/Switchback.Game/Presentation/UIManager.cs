using System.Numerics;
using QuorinTools;
using Switchback.Engine;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Race;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>
/// The level's screens (main, game, fail, win; exactly one current), the points-level read-out, the distance to
/// the finish, the floating "+n pts" labels and, on the win screen, the placing and its reward.
/// </summary>
public class UIManager : Behaviour
{
    private const float CrossFadeSeconds = 0.1f;
    private const float FloatingLabelSeconds = 2f;

    public static UIManager? Instance;
    public CanvasGroup? mainPanel;
    public CanvasGroup? gamePanel;
    public CanvasGroup? failPanel;
    public CanvasGroup? winPanel;
    public Image? levelFill;
    public Image? distanceFill;
    public Text[] points = Array.Empty<Text>();
    public Text? levelText;
    public Text? pointsCollectedInLevel;
    public Text? distanceText;
    public Text? positionText;
    public Transform? pointsAddedParent;
    public CanvasGroup? currentPanel;
    public int pointsPerLevel = 2500;
    public int startDistance = -1;
    private const string DistanceSuffix = " m";
    public Text? pointsAddedPrefab;

    /// <summary>The button of each result screen that a keyboard or gamepad player finds focused when it opens.</summary>
    public Button? failFirstButton;
    public Button? winFirstButton;
    [NonSerialized] private int panelOpenedFrame = -1;

    /// <summary>"st", "nd", "rd" for the first three placings (0-based), "th" for every other.</summary>
    public static string PlacingSuffix(int placing) => placing switch
    {
        0 => "st",
        1 => "nd",
        2 => "rd",
        _ => "th",
    };

    /// <summary>1000, 500 and 100 points for the first three placings, 50 for any other.</summary>
    public static int PlacingReward(int placing) => placing switch
    {
        0 => 1000,
        1 => 500,
        2 => 100,
        _ => 50,
    };

    protected override void OnCreated()
    {
        Instance = this;
        currentPanel = mainPanel;
        int p = SaveDataManager.SaveData.points;
        if (levelText != null) levelText.Value = "LEVEL " + (p / pointsPerLevel + 1);
        if (levelFill != null) levelFill.FillAmount = (float)(p % pointsPerLevel) / pointsPerLevel;
        string progress = p % pointsPerLevel + " / " + pointsPerLevel + " pts";
        foreach (Text label in points) label.Value = progress;
    }

    protected override void OnFrame()
    {
        ManageDistance();
        LeaveResultOnBack();
    }

    // Escape (or B) goes back, as on the other screens: from the fail card to the level's start screen (Retry: the
    // continue would play an advert), from the win card on to the next level's (Next Level). Not in the frame the
    // card opened, so the key that closed what came before it does not also close the card.
    private void LeaveResultOnBack()
    {
        if (currentPanel == null || currentPanel != failPanel && currentPanel != winPanel) return;
        if (Host.Time.FrameCount <= panelOpenedFrame || !currentPanel.Interactable) return;
        InputState input = InputState.Of(Host);
        if (!input.GetKeyDown(Key.Escape) && !input.GetGamepadButtonDown(GamepadButton.B)) return;
        if (currentPanel == failPanel) GameManager.Instance?.BUTTON_RetryLevel();
        else GameManager.Instance?.BUTTON_NextLevel();
    }

    private void ManageDistance()
    {
        Finish? finish = Finish.Instance;
        PlayerController? player = PlayerController.Instance;
        if (finish == null || !finish.IsAlive || player == null || !player.IsAlive) return;
        int d = (int)MathF.Max(0f, finish.Transform.Position.X - player.Transform.Position.X);
        if (startDistance == -1) startDistance = d;
        // Written out only when the label is read, and again only when the whole metres change.
        distanceText?.ShowNumber(d, DistanceSuffix);
        // A race that starts on the finish line shows a full bar rather than a division by zero.
        if (distanceFill != null) distanceFill.FillAmount = startDistance > 0 ? 1f - (float)d / startDistance : 1f;
    }

    public void ToggleMain() => CrossFadeTo(mainPanel);

    public void ToggleGame() => CrossFadeTo(gamePanel);

    public void ToggleFail()
    {
        if (SwitchAtOnce(failPanel)) UiSystem.Of(Host).FocusForKeys(failFirstButton);
    }

    public void ToggleWin()
    {
        if (!SwitchAtOnce(winPanel)) return;
        UiSystem.Of(Host).FocusForKeys(winFirstButton);
        int p = PlayerController.Instance?.GetComponent<PathController>()?.position ?? 0;
        int reward = PlacingReward(p);
        if (positionText != null) positionText.Value = (p + 1) + PlacingSuffix(p);
        SaveData record = SaveDataManager.SaveData;
        record.pointsCollectedInLevel += reward;
        SpawnFloatingLabel(reward, winPanel?.Transform);
        if (pointsCollectedInLevel != null) pointsCollectedInLevel.Value = "+" + record.pointsCollectedInLevel + " pts";
    }

    public void AddPoints(int amount) => SpawnFloatingLabel(amount, pointsAddedParent);

    private void CrossFadeTo(CanvasGroup? target)
    {
        if (target == null || currentPanel == target) return;
        currentPanel?.ToggleCanvasFade(false, CrossFadeSeconds);
        currentPanel = target;
        target.ToggleCanvasFade(true, CrossFadeSeconds);
    }

    /// <summary>Makes <paramref name="target"/> current without a fade; false when it already was.</summary>
    private bool SwitchAtOnce(CanvasGroup? target)
    {
        if (target == null || currentPanel == target) return false;
        if (currentPanel != null)
        {
            currentPanel.Interactable = false;
            currentPanel.BlocksPointer = false;
            currentPanel.Alpha = 0f;
        }
        currentPanel = target;
        panelOpenedFrame = Host.Time.FrameCount;
        target.Interactable = true;
        target.BlocksPointer = true;
        target.Alpha = 1f;
        return true;
    }

    private void SpawnFloatingLabel(int amount, Transform? parent)
    {
        if (pointsAddedPrefab == null || pointsAddedParent == null) return;
        Vector3 at = pointsAddedParent.Position;
        Text label = Objects.Instantiate(pointsAddedPrefab, at, Quaternion.Identity, parent ?? pointsAddedParent);
        label.Value = "+" + amount + " pts";
        Objects.Destroy(label.SceneObject, FloatingLabelSeconds);
    }
}
