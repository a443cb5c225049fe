using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;
using Switchback.Game.Services;

namespace Switchback.Game.Frontend;

/// <summary>
/// Builds a level's screens (main, in-race, fail, win), the floating "+n pts" template and the finish arrow,
/// and returns the screen manager that switches between them. Call it once from a level's scene builder,
/// after the main camera exists (the arrow hangs under it). Sizes are canvas units of the 1080×1920
/// reference; everything centred fits 1080 units wide, so portrait phones and landscape windows both read.
/// </summary>
public static partial class RaceScreensBuilder
{
    public const string PlayButton = "Play";
    public const string ContinueButton = "Continue";
    public const string RetryButton = "Retry";
    public const string NextLevelButton = "NextLevel";

    private static readonly Color4 Backdrop = new(0.04f, 0.06f, 0.16f, 0.58f);
    private static readonly Color4 HudPanel = Color4.FromBytes(0x1F, 0x25, 0x3D, 0xC8);
    private static readonly Color4 HudCaption = Color4.FromBytes(0xB9, 0xC3, 0xE6);
    private static readonly Color4 TextShadow = new(0.05f, 0.08f, 0.2f, 0.45f);

    /// <summary>Canvas units right of the centre of a wide screen where the play button sits: clear of the rider,
    /// who is about 400 units wide there, and inside a 5:4 window.</summary>
    private const float StartBesideRider = 760f;

    /// <summary>Where the floating points labels appear: above the centre, clear of the HUD panels and just above
    /// the win card's ribbon, since the win card's label keeps the in-race anchor's position.</summary>
    private static readonly Vector2 FloatingLabelOffset = new(0f, 500f);

    /// <summary>The lowest a bottom edge of anything the player reads or presses may sit: clear of the house banner.</summary>
    private static readonly float AboveBanner = HouseAdPresenter.BannerSize.Y + 20f;
    /// <summary>Height of the distance read-out, which sits right above the banner.</summary>
    private const float DistanceHeight = 76f;

    /// <summary>The reference canvas's height: every screen is laid out on a canvas this tall.</summary>
    public const float ReferenceHeight = 1920f;

    /// <summary>Half the reference canvas's height: centred items are placed from the middle of the screen.</summary>
    private const float HalfReferenceHeight = ReferenceHeight / 2f;

    /// <summary>The win card's width and height (canvas units); it stands centred, its bottom on the line above the banner.</summary>
    public const float WinCardWidth = 860f;
    public const float WinCardHeight = 1110f;

    /// <summary>Canvas units from the bottom of the screen to the win card's top.</summary>
    public static float WinCardTop => AboveBanner + WinCardHeight;

    /// <summary>Builds the screens as a scene builder step; the arrow goes under the scene's main camera.</summary>
    public static UIManager Build(Scene _) => Build(Objects.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>());

    /// <summary>Builds the screens; the arrow goes under <paramref name="mainCamera"/> (no arrow without one).</summary>
    public static UIManager Build(Camera? mainCamera)
    {
        Canvas canvas = UiFactory.Canvas("Race Screens", sortOrder: 10);
        SceneObject root = canvas.SceneObject;
        // Built inactive, so the screen manager sees every field set when it is created.
        root.SetActive(false);
        UIManager ui = root.AddComponent<UIManager>();
        Transform t = root.Transform;

        ui.mainPanel = UiFactory.Screen(t, "Main", visible: true);
        ui.gamePanel = UiFactory.Screen(t, "Game", visible: false);
        ui.failPanel = UiFactory.Screen(t, "Fail", visible: false);
        ui.winPanel = UiFactory.Screen(t, "Win", visible: false);

        BuildMain(ui);
        BuildGame(ui);
        var cards = root.AddComponent<ResultCards>();
        BuildFail(ui, cards);
        BuildWin(ui, cards);
        ui.pointsAddedPrefab = BuildPointsLabelTemplate();
        PauseMenu menu = BuildDesktopScreens(ui);
        ui.SceneObject.AddComponent<NameLabelSightLines>();
        BuildMainDesktopButtons(menu, ui.mainPanel!.Transform);

        if (mainCamera != null) BuildArrow(mainCamera.Transform);
        else Log.Warning("Race screens: no main camera, so the level has no finish arrow.");

        root.SetActive(true);
        return ui;
    }

    private static void BuildMain(UIManager ui)
    {
        Transform screen = ui.mainPanel!.Transform;

        Image card = UiFactory.Panel(screen, "LevelCard", AnchorPreset.TopCenter, new Vector2(820f, 250f), new Vector2(0f, -70f));
        card.KeepsWorldLabelsClear = true;
        Transform c = card.Transform;
        UiFactory.Image(c, "Badge", AnchorPreset.TopLeft, new Vector2(18f, 130f), new Vector2(34f, -36f), UiTheme.Accent, 9f);
        ui.levelText = UiFactory.Label(c, "Level", "LEVEL 1", UiTheme.Title, AnchorPreset.TopLeft, new Vector2(480f, 140f),
            new Vector2(74f, -30f), UiTheme.TextDark, UiFontStyle.Bold, TextAlignment.Left);
        ui.levelText.Wrap = false;
        ui.levelFill = UiFactory.FillBar(c, "LevelFill", AnchorPreset.BottomCenter, new Vector2(740f, 52f), new Vector2(0f, 36f), UiTheme.Accent);
        // The points are written on their own bar, as the metres are on the distance bar: the level's name has the
        // card's whole width, however long either number grows.
        Text points = UiFactory.Label(ui.levelFill.Transform.Parent!, "Points", "0 / 2500 pts", UiTheme.Small, AnchorPreset.Stretch, Vector2.Zero,
            Vector2.Zero, UiTheme.TextDark, UiFontStyle.Bold);
        points.Wrap = false;
        ui.points = new[] { points };

        Text title = UiFactory.Label(screen, "Title", "SWITCHBACK", UiTheme.Title, AnchorPreset.TopCenter, new Vector2(1000f, 140f),
            new Vector2(0f, -360f), UiTheme.TextLight, UiFontStyle.Bold);
        title.ShadowColor = TextShadow;
        title.ShadowOffset = new Vector2(0f, -8f);

        // Below the rider on a tall screen, beside it on a wide one: never over the bike or the road just ahead.
        LayoutRect start = UiFactory.Group(screen, "Start", AnchorPreset.BottomCenter, new Vector2(760f, 330f), new Vector2(0f, 180f));
        var placement = start.SceneObject.AddComponent<OrientationPlacement>();
        placement.portraitOffset = new Vector2(0f, 180f);
        placement.landscapeOffset = new Vector2(StartBesideRider, 260f);
        Button play = UiFactory.Button(start.Transform, PlayButton, "PLAY", () => GameManager.Instance?.BUTTON_Play(), AnchorPreset.TopCenter,
            new Vector2(640f, 200f), Vector2.Zero);
        play.KeepsWorldLabelsClear = true;
        play.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.FontSize = UiTheme.Title;
        Tweens.Scale(play.Transform, new Vector3(1.06f, 1.06f, 1f), 0.75f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong).InRealTime();

        Text hint = UiFactory.Label(start.Transform, "Hint", "Hold to ride, slide to steer", UiTheme.Caption, AnchorPreset.BottomCenter,
            new Vector2(1000f, 70f), new Vector2(0f, 20f), UiTheme.TextLight, UiFontStyle.Bold);
        hint.ShadowColor = TextShadow;
    }

    private static void BuildGame(UIManager ui)
    {
        Transform screen = ui.gamePanel!.Transform;

        // Bottom centre: the distance to the finish (the top centre belongs to the finish arrow).
        LayoutRect distance = UiFactory.Group(screen, "Distance", AnchorPreset.BottomCenter, new Vector2(700f, DistanceHeight), new Vector2(0f, AboveBanner));
        ui.distanceFill = UiFactory.FillBar(distance.Transform, "DistanceBar", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.Primary);
        ui.distanceText = UiFactory.Label(distance.Transform, "Metres", "0 m", UiTheme.Caption, AnchorPreset.Stretch, Vector2.Zero,
            Vector2.Zero, UiTheme.TextDark, UiFontStyle.Bold);
        ui.distanceText.Wrap = false;
        ui.distanceFill.Transform.Parent!.SceneObject.GetComponent<Image>()!.KeepsWorldLabelsClear = true;

        // Top left: the placing.
        Image place = UiFactory.Image(screen, "PlacingPanel", AnchorPreset.TopLeft, new Vector2(290f, 230f), new Vector2(36f, -150f), HudPanel, 48f);
        place.KeepsWorldLabelsClear = true;
        UiFactory.Label(place.Transform, "Caption", "PLACE", UiTheme.Small, AnchorPreset.StretchTop, new Vector2(0f, 50f), new Vector2(0f, -18f),
            HudCaption, UiFontStyle.Bold);
        Text placing = UiFactory.Label(place.Transform, "Placing", "1st", UiTheme.Display * 0.72f, AnchorPreset.Stretch, Vector2.Zero,
            Vector2.Zero, UiTheme.TextLight, UiFontStyle.Bold);
        placing.LayoutRect.Fill();
        placing.LayoutRect.AnchoredPosition = new Vector2(0f, -20f);
        placing.Wrap = false;
        placing.ShadowColor = TextShadow;
        placing.SceneObject.AddComponent<RacerUIPosition>();

        // Top right: the speed, as a number and a gauge.
        Image speed = UiFactory.Image(screen, "SpeedPanel", AnchorPreset.TopRight, new Vector2(360f, 230f), new Vector2(-36f, -150f), HudPanel, 48f);
        speed.KeepsWorldLabelsClear = true;
        UiFactory.Label(speed.Transform, "Caption", "SPEED  m/s", UiTheme.Small, AnchorPreset.StretchTop, new Vector2(0f, 50f), new Vector2(0f, -18f),
            HudCaption, UiFontStyle.Bold);
        Text number = UiFactory.Label(speed.Transform, "Speed", "0", UiTheme.Body, AnchorPreset.Center, new Vector2(340f, 80f), new Vector2(0f, 0f),
            UiTheme.TextLight, UiFontStyle.Bold);
        number.Wrap = false;
        number.SceneObject.AddComponent<RacerUISpeed>();
        ScrollBar gauge = UiFactory.Gauge(speed.Transform, "SpeedMeter", AnchorPreset.BottomCenter, new Vector2(300f, 40f), new Vector2(0f, 28f),
            UiTheme.Accent);
        gauge.TrackColor = new Color4(1f, 1f, 1f, 0.16f);
        gauge.HandleSize = 0f;
        gauge.SceneObject.AddComponent<UISpeedMeter>();

        ui.pointsAddedParent = UiFactory.Group(screen, "PointsAdded", AnchorPreset.Stretch, Vector2.Zero).Fill().Transform;
    }

    private static Text BuildPointsLabelTemplate()
    {
        SceneObject template = SceneObject.CreateTemplate("Points Added");
        template.AddComponent<LayoutRect>().Place(AnchorPreset.Center, new Vector2(700f, 130f), FloatingLabelOffset);
        template.AddComponent<CanvasGroup>().BlocksPointer = false;
        Text label = template.AddComponent<Text>();
        label.Value = "+0 pts";
        label.FontSize = UiTheme.Heading;
        label.FontStyle = UiFontStyle.Bold;
        label.Color = UiTheme.Accent;
        label.Wrap = false;
        label.ShadowColor = new Color4(0.35f, 0.2f, 0f, 0.55f);
        label.ShadowOffset = new Vector2(0f, -6f);
        template.AddComponent<FloatingPointsLabel>();
        return label;
    }
}
