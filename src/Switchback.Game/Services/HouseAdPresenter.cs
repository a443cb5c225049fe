/*
 * Turns the state of the local ad SDK's card and banner objects into UI. Install or AttachTo runs
 * Build, which creates one canvas, lets three builders create the widgets and store them in the
 * presenter's fields, and then registers the presenter with the SDK object. The Show and Hide
 * methods of IHouseAdPresenter record which card or banner is current and switch its widgets on or
 * off. OnFrame then polls those same objects for what changes later: a card that has closed, a
 * close button that may now be pressed, a banner whose text has arrived. Presses go back to the
 * current card through CloseClicked and CardClicked.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;
using Switchback.Sdk;
using Switchback.Game.Presentation;

namespace Switchback.Game.Services;

/// <summary>
/// Draws the local ad SDK's house advertisements with the game's UI, on a canvas above every screen of the
/// game: the full-screen interstitial card (a poster for the game itself, closable after one second), the banner
/// strip at the bottom centre, and the mediation debugger's list of ad units. Lives for the whole run.
/// </summary>
public class HouseAdPresenter : Behaviour, IHouseAdPresenter
{
    /// <summary>Above the game's screens; the canvases of ordinary screens use small orders.</summary>
    public const int CanvasSortOrder = 1000;

    /// <summary>
    /// The widget fields from here on are filled by the Build methods. They are nullable, so the
    /// code that runs later tests each one before use and skips the parts that are absent.
    /// </summary>
    public CanvasGroup? interstitialScreen;
    public Text? title;
    public Text? tagline;
    public Text? callToAction;
    public Button? closeButton;
    public Image? closeIcon;
    public Transform? card;
    /// <summary>The banner strip, in canvas units, centred at the bottom of every screen: screens keep what the
    /// player reads or presses above it.</summary>
    public static readonly Vector2 BannerSize = new(1080f, 170f);

    public Image? bannerStrip;
    public SceneObject? bannerCreative;
    public Text? bannerText;
    public CanvasGroup? debuggerScreen;
    public Transform? debuggerRows;
    public Text? debuggerStatus;

    /// <summary>
    /// Can still hold a card that has closed, until OnFrame notices and calls HideInterstitial.
    /// That is why ShownInterstitial tests IsOpen as well as null.
    /// </summary>
    [NonSerialized] private HouseInterstitial? shown;
    /// <summary>
    /// Stays set after HideBanner, so whether a banner is up is read from its Visible flag and not
    /// from this field being non-null.
    /// </summary>
    [NonSerialized] private HouseBanner? banner;
    /// <summary>
    /// The SDK object this presenter registered with, remembered so that OnDestroyed can take the
    /// registration back.
    /// </summary>
    [NonSerialized] private LocalAdMediation? attachedTo;

    /// <summary>The card on screen, or null.</summary>
    public HouseInterstitial? ShownInterstitial => shown is { IsOpen: true } ? shown : null;

    /// <summary>The banner on screen, or null.</summary>
    public HouseBanner? ShownBanner => banner is { Visible: true } ? banner : null;

    /// <summary>
    /// Read from the screen's alpha, with no flag of its own, so it is right whether the debugger
    /// was closed by the toggle or by its own CLOSE button.
    /// </summary>
    public bool DebuggerOpen => debuggerScreen != null && debuggerScreen.Alpha > 0f;

    /// <summary>Makes the house advertisements of the current host's local ad SDK visible; does nothing for
    /// another SDK, and gives the presenter already attached when there is one.</summary>
    public static HouseAdPresenter? Install()
    {
        // The presenter draws only for LocalAdMediation, so with any other SDK the caller gets
        // null and no canvas is built.
        if (Sdks.Ads is not LocalAdMediation local) return null;
        // The IsAlive test matters: a presenter that was destroyed but is still referenced falls
        // through to AttachTo and is replaced by a new one.
        if (local.Presenter is HouseAdPresenter { IsAlive: true } existing) return existing;
        return AttachTo(local);
    }

    /// <summary>Builds the overlay (kept across scene loads) and makes it the presenter of <paramref name="ads"/>.</summary>
    public static HouseAdPresenter AttachTo(LocalAdMediation ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        // Builds a new canvas on every call and takes over the Presenter slot; Install is the
        // entry that reuses a living presenter.
        HouseAdPresenter p = Build();
        p.attachedTo = ads;
        ads.Presenter = p;
        return p;
    }

    protected override void OnDestroyed()
    {
        // The slot is cleared only while it still holds this presenter. If another one has
        // attached since, destroying this one must not disconnect it.
        if (attachedTo != null && attachedTo.Presenter == this) attachedTo.Presenter = null;
    }

    protected override void OnFrame()
    {
        if (shown != null)
        {
            // A card can close without HideInterstitial being called, for example through
            // CloseClicked. The screen then goes away on the next frame, and as this call sets
            // shown to null it happens once.
            if (!shown.IsOpen)
            {
                HideInterstitial(shown);
            }
            else if (closeButton != null)
            {
                // The card decides when it may be closed; the button only mirrors that on each
                // frame.
                bool canClose = shown.CanClose;
                // Interactable still holds the previous frame's value here, so the punch plays
                // only on the frame where closing becomes possible. Assigning Interactable before
                // this test would mean it never plays.
                if (canClose && !closeButton.Interactable && closeIcon != null)
                    Tweens.PunchScale(closeButton.Transform, new Vector3(0.2f), 0.3f, 2).InRealTime();
                closeButton.Interactable = canClose;
                if (closeIcon != null) closeIcon.Color = canClose ? UiTheme.TextDark : UiTheme.TextMuted.WithAlpha(0.6f);
            }
        }
        if (banner != null && bannerCreative != null)
        {
            // The strip is up as soon as it is shown; its advertisement appears once the SDK has one.
            bool filled = banner.Visible && banner.Text.Length > 0;
            // The state and the text are compared before they are written, so a frame without a
            // change writes nothing to the widgets.
            if (bannerCreative.ActiveSelf != filled) bannerCreative.SetActive(filled);
            if (bannerText != null && bannerText.Value != banner.Text) bannerText.Value = banner.Text;
        }
    }

    public void ShowInterstitial(HouseInterstitial card)
    {
        ArgumentNullException.ThrowIfNull(card);
        // From here OnFrame follows this card. A card shown while another is current simply takes
        // its place, and a later HideInterstitial for the earlier one is ignored.
        shown = card;
        if (title != null) title.Value = card.Title;
        // One layout serves both kinds of card: IsRewarded chooses the tagline and the button
        // text, while the title comes from the card itself.
        if (tagline != null)
            tagline.Value = card.IsRewarded
                ? "Close this card to get back on your bike where you fell."
                : "Race a field of fifty down the mountain.\nNew tracks every week!";
        if (callToAction != null) callToAction.Value = card.IsRewarded ? "CONTINUE" : "PLAY NOW";
        // The button may still be enabled from the previous card. Disabling it here makes OnFrame
        // enable it again, with its punch, once this card's CanClose turns true.
        if (closeButton != null) closeButton.Interactable = false;
        if (interstitialScreen != null)
        {
            // The screen is made visible first and its alpha then set to 0, so the fade starts
            // from nothing. Killing an earlier fade keeps two tweens from driving the same alpha.
            interstitialScreen.SetVisible(true);
            interstitialScreen.Alpha = 0f;
            Tweens.Kill(interstitialScreen);
            Tweens.Fade(interstitialScreen, 1f, 0.2f).InRealTime();
        }
        // The parameter hides the field of the same name: "this.card" is the card's transform in
        // the UI, plain "card" is the SDK's advertisement.
        if (this.card != null)
        {
            Tweens.Kill(this.card);
            // The pop starts at 90% size and takes 0.3 to reach full size; the OutBack ease
            // overshoots slightly before it settles. Resetting the scale makes each showing start
            // alike, even after an interrupted one.
            this.card.LocalScale = new Vector3(0.9f, 0.9f, 1f);
            Tweens.Scale(this.card, Vector3.One, 0.3f).WithEase(Ease.OutBack).InRealTime();
        }
    }

    public void HideInterstitial(HouseInterstitial card)
    {
        // Only the current card may take the screen down, so a late call for an earlier card
        // leaves its successor in place.
        if (shown != card) return;
        shown = null;
        if (interstitialScreen != null)
        {
            // The fade-in may still be running when a card closes early; left alive, it would go
            // on raising the alpha of a hidden screen.
            Tweens.Kill(interstitialScreen);
            interstitialScreen.SetVisible(false);
        }
    }

    public void ShowBanner(HouseBanner banner)
    {
        ArgumentNullException.ThrowIfNull(banner);
        // Recorded before the strip is tested, so ShownBanner answers even when there is no strip
        // to draw on. The advertisement inside the strip is left to OnFrame.
        this.banner = banner;
        if (bannerStrip == null) return;
        bannerStrip.Color = banner.BackgroundColor;
        bannerStrip.SceneObject.SetActive(true);
    }

    public void HideBanner(HouseBanner banner)
    {
        // Ignores a banner that is not the current one. The field keeps its value, and the
        // creative disappears with the strip because it is the strip's child.
        if (this.banner != banner) return;
        bannerStrip?.SceneObject.SetActive(false);
    }

    public void ToggleMediationDebugger(MediationDebuggerReport report)
    {
        ArgumentNullException.ThrowIfNull(report);
        if (debuggerScreen == null || debuggerRows == null) return;
        // A second call while the list is open closes it and leaves the rows alone; they are
        // rebuilt at the next opening, so each opening shows the report it was given.
        if (DebuggerOpen)
        {
            debuggerScreen.SetVisible(false);
            return;
        }
        // Goes from the last child to the first, so the remaining indices stay valid even if
        // destroying a row removes it from the parent at once.
        for (int i = debuggerRows.ChildCount - 1; i >= 0; i--) Objects.Destroy(debuggerRows.GetChild(i).SceneObject);
        if (debuggerStatus != null)
            debuggerStatus.Value = $"SDK {(report.Initialized ? "<color=#3DC95B>initialised</color>" : "<color=#FF5A5F>not initialised</color>")}   network {report.NetworkName}";
        // Distance of the next row from the top: rows sit at 0, -110, -220 and so on. Each is 96
        // tall, which leaves a gap of 14.
        float y = 0f;
        foreach (MediationUnitStatus unit in report.Units)
        {
            Image row = UiFactory.Image(debuggerRows, unit.AdUnitId, AnchorPreset.StretchTop, new Vector2(0f, 96f), new Vector2(0f, -y),
                new Color4(1f, 1f, 1f, 0.06f), 24f);
            // Rows are for reading only and take no part in pointer input.
            row.PointerTarget = false;
            UiFactory.Label(row.Transform, "Format", unit.Format, UiTheme.Small, AnchorPreset.MiddleLeft, new Vector2(260f, 80f),
                new Vector2(28f, 0f), UiTheme.TextLight, UiFontStyle.Bold, TextAlignment.Left);
            UiFactory.Label(row.Transform, "Unit", unit.AdUnitId, UiTheme.Small, AnchorPreset.MiddleLeft, new Vector2(360f, 80f),
                new Vector2(290f, 0f), new Color4(1f, 1f, 1f, 0.75f), UiFontStyle.Regular, TextAlignment.Left);
            UiFactory.Label(row.Transform, "State", unit.State, UiTheme.Small, AnchorPreset.MiddleRight, new Vector2(240f, 80f),
                new Vector2(-28f, 0f), StateColor(unit.State), UiFontStyle.Bold, TextAlignment.Right);
            y += 110f;
        }
        // With no units the loop above adds nothing, so a single line stands in for the empty
        // list.
        if (report.Units.Count == 0)
        {
            UiFactory.Label(debuggerRows, "None", "No ad units yet.", UiTheme.Small, AnchorPreset.StretchTop, new Vector2(0f, 80f),
                Vector2.Zero, UiTheme.TextMuted, UiFontStyle.Italic);
        }
        // Shown last, once the old rows are dealt with and the new ones are in place.
        debuggerScreen.SetVisible(true);
    }

    /// <summary>
    /// Matches the state strings exactly, including case. A state not listed here still shows, in
    /// the muted colour, so a new one needs an entry only to stand out.
    /// </summary>
    private static Color4 StateColor(string state) => state switch
    {
        "ready" or "shown" => UiTheme.Primary,
        "loading" or "waiting for fill" => UiTheme.Accent,
        _ => UiTheme.TextMuted,
    };

    /// <summary>
    /// With no current card, shown is null and the press does nothing; the same holds for
    /// CardClicked.
    /// </summary>
    private void CloseClicked() => shown?.Close();

    /// <summary>
    /// Handles both the card as a whole and its call-to-action button, so either press counts as a
    /// click on the advertisement.
    /// </summary>
    private void CardClicked() => shown?.Click();

    private static HouseAdPresenter Build()
    {
        Canvas canvas = UiFactory.Canvas("House Ads", CanvasSortOrder);
        SceneObject root = canvas.SceneObject;
        // The root stays inactive while the three builders fill the presenter's fields, and is
        // activated only when all of them are set.
        root.SetActive(false);
        Objects.KeepAcrossScenes(root);
        HouseAdPresenter p = root.AddComponent<HouseAdPresenter>();
        BuildInterstitial(p, root.Transform);
        BuildBanner(p, root.Transform);
        BuildDebugger(p, root.Transform);
        root.SetActive(true);
        return p;
    }

    /// <summary>
    /// Adds the parts from back to front: backdrop, card, poster, white sheet, then the AD tag and
    /// the close button. Keep that order when adding parts, since many of them overlap.
    /// </summary>
    private static void BuildInterstitial(HouseAdPresenter p, Transform root)
    {
        CanvasGroup screen = UiFactory.Screen(root, "Interstitial", visible: false);
        p.interstitialScreen = screen;
        // The dim backdrop catches every press, so nothing under the advertisement reacts to it.
        UiFactory.Image(screen.Transform, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, new Color4(0.04f, 0.06f, 0.14f, 0.82f));

        var cardSize = new Vector2(940f, 1560f);
        Color4 skyTop = Color4.FromBytes(0x2D, 0x7F, 0xD6);
        Button card = UiFactory.Button(screen.Transform, "Card", "", null, AnchorPreset.Center, cardSize, new Vector2(0f, -10f),
            skyTop, new Color4(0f, 0f, 0f, 0.35f));
        // The card is a button without a caption, so the label that UiFactory.Button creates is
        // removed. The lookup relies on the child being named "Label"; another name would give
        // null and fail here.
        Objects.Destroy(card.Transform.Find("Label")!.SceneObject);
        card.CornerRadius = UiTheme.PanelRadius;
        // The whole poster is one button, so it does not sink when pressed and only darkens
        // slightly, to 97%.
        card.PressDepth = 0f;
        card.HoverTint = Color4.White;
        card.PressedTint = new Color4(0.97f, 0.97f, 0.97f);
        card.Shadow = new UiShadow(new Color4(0f, 0f, 0f, 0.4f), new Vector2(0f, -20f), 40f);
        card.OnClick = p.CardClicked;
        p.card = card.Transform;
        Transform c = card.Transform;

        // The poster: a sky with the sun, two ridges and a rider dropping in. The gradient starts below the
        // card's rounded corners (sprites draw square), where the card's own colour is the sky's top colour.
        Image sky = UiFactory.Image(c, "Sky", AnchorPreset.StretchTop, new Vector2(0f, 900f - UiTheme.PanelRadius), new Vector2(0f, -UiTheme.PanelRadius), Color4.White);
        sky.Sprite = ScreenArt.VerticalGradient(skyTop, Color4.FromBytes(0xFF, 0xC8, 0x8A));
        sky.PointerTarget = false;
        // Twice the radius tall, so its top corners can be fully rounded. Its lower half lies over
        // the start of the gradient, where the colour is still close to skyTop.
        UiFactory.Image(c, "SkyCap", AnchorPreset.StretchTop, new Vector2(0f, UiTheme.PanelRadius * 2f), Vector2.Zero, skyTop, UiTheme.PanelRadius)
            .PointerTarget = false;
        // A corner radius of 110 on a 220 square makes a circle.
        Image sun = UiFactory.Image(c, "Sun", AnchorPreset.TopRight, new Vector2(220f, 220f), new Vector2(-110f, -190f),
            Color4.FromBytes(0xFF, 0xE6, 0x8A), 110f);
        sun.PointerTarget = false;
        // The far ridge ends 340 + 540 = 880 below the card's top and the near one at 560 + 340 =
        // 900. The sheet begins at 1560 - 700 = 860, so both run on behind its rounded corners and
        // leave no gap.
        Image far = UiFactory.Image(c, "FarRidge", AnchorPreset.StretchTop, new Vector2(0f, 540f), new Vector2(0f, -340f),
            Color4.FromBytes(0x8E, 0x7C, 0xC3));
        far.Sprite = ScreenArt.Ridge(0.6f, 0.5f);
        far.PointerTarget = false;
        Image near = UiFactory.Image(c, "NearRidge", AnchorPreset.StretchTop, new Vector2(0f, 340f), new Vector2(0f, -560f),
            Color4.FromBytes(0x4A, 0x3F, 0x7A));
        near.Sprite = ScreenArt.Ridge(2.4f, 0.3f);
        near.PointerTarget = false;
        Image rider = UiFactory.Image(c, "Rider", AnchorPreset.TopCenter, new Vector2(400f, 250f), new Vector2(40f, -420f),
            Color4.FromBytes(0x1F, 0x25, 0x3D));
        rider.Sprite = ScreenArt.BikeAndRider();
        rider.PointerTarget = false;
        // Sways the rider between (40, -420) and (10, -440) without end. It is started once, at
        // build time, and is not restarted for each card.
        Tweens.MoveAnchored(rider.LayoutRect, new Vector2(10f, -440f), 1.2f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong).InRealTime();

        // The white sheet with the pitch and the call to action.
        Image sheet = UiFactory.Image(c, "Sheet", AnchorPreset.StretchBottom, new Vector2(0f, 700f), Vector2.Zero, Color4.White, UiTheme.PanelRadius);
        sheet.PointerTarget = false;
        // The title and tagline texts given here are only initial values; ShowInterstitial
        // replaces them for each card.
        p.title = UiFactory.Label(sheet.Transform, "Title", "Switchback", UiTheme.Title, AnchorPreset.TopCenter, new Vector2(860f, 130f),
            new Vector2(0f, -40f), UiTheme.TextDark, UiFontStyle.Bold);
        p.tagline = UiFactory.Label(sheet.Transform, "Tagline", "", UiTheme.Caption, AnchorPreset.TopCenter, new Vector2(820f, 140f),
            new Vector2(0f, -180f), UiTheme.TextMuted);
        Button cta = UiFactory.Button(sheet.Transform, "CallToAction", "PLAY NOW", p.CardClicked, AnchorPreset.BottomCenter,
            new Vector2(680f, UiTheme.ButtonHeight), new Vector2(0f, 110f), UiTheme.Accent, UiTheme.AccentShade);
        // Unlike the card and the close button, this button keeps its generated label, because
        // ShowInterstitial switches it between PLAY NOW and CONTINUE.
        p.callToAction = cta.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        Tweens.Scale(cta.Transform, new Vector3(1.04f, 1.04f, 1f), 0.6f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong).InRealTime();

        Image tag = UiFactory.Image(c, "AdTag", AnchorPreset.TopLeft, new Vector2(110f, 64f), new Vector2(36f, -36f), new Color4(0f, 0f, 0f, 0.35f), 20f);
        tag.PointerTarget = false;
        UiFactory.Label(tag.Transform, "Text", "AD", UiTheme.Small, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.TextLight, UiFontStyle.Bold);

        Button close = UiFactory.Button(c, "Close", "", p.CloseClicked, AnchorPreset.TopRight, new Vector2(110f, 110f), new Vector2(-30f, -30f),
            Color4.White, new Color4(0f, 0f, 0f, 0.25f));
        Objects.Destroy(close.Transform.Find("Label")!.SceneObject);
        // Half of the button's 110 size, which makes it round.
        close.CornerRadius = 55f;
        close.PressDepth = 4f;
        // Copies the factory's shadow and changes only the offset, so its other values stay as the
        // factory set them.
        close.Shadow = close.Shadow with { Offset = new Vector2(0f, -6f) };
        close.Interactable = false;
        p.closeButton = close;
        Image cross = UiFactory.Image(close.Transform, "Icon", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.TextDark);
        cross.Sprite = ScreenArt.Cross();
        cross.PointerTarget = false;
        // Kept apart from the button because OnFrame tints the cross itself: muted while closing
        // is not allowed, dark once it is.
        p.closeIcon = cross;
    }

    private static void BuildBanner(HouseAdPresenter p, Transform root)
    {
        // Starts inactive; ShowBanner activates it and replaces this colour with the banner's own
        // background colour.
        Image strip = UiFactory.Image(root, "Banner", AnchorPreset.BottomCenter, BannerSize, Vector2.Zero, new Color4(1f, 1f, 1f, 0.05f));
        strip.SceneObject.SetActive(false);
        p.bannerStrip = strip;
        // At 1000 by 136 inside the 1080 by 170 strip, the creative leaves a margin of 40 at each
        // side and 17 above and below.
        Image creative = UiFactory.Image(strip.Transform, "Creative", AnchorPreset.Center, new Vector2(1000f, 136f), Vector2.Zero, UiTheme.PanelDark, 32f);
        creative.PointerTarget = false;
        creative.SceneObject.SetActive(false);
        p.bannerCreative = creative.SceneObject;
        Image icon = UiFactory.Image(creative.Transform, "Icon", AnchorPreset.MiddleLeft, new Vector2(100f, 100f), new Vector2(18f, 0f), UiTheme.Sky, 24f);
        icon.PointerTarget = false;
        Image bike = UiFactory.Image(icon.Transform, "Bike", AnchorPreset.Center, new Vector2(86f, 54f), Vector2.Zero, Color4.White);
        bike.Sprite = ScreenArt.BikeAndRider(160, 100);
        bike.PointerTarget = false;
        // The text area ends at 140 + 680 = 820 and the AD tag starts at 1000 - 22 - 90 = 888, so
        // the text box can grow by at most 68 before they meet.
        p.bannerText = UiFactory.Label(creative.Transform, "Text", "", UiTheme.Small, AnchorPreset.MiddleLeft, new Vector2(680f, 100f),
            new Vector2(140f, 0f), UiTheme.TextLight, UiFontStyle.Bold, TextAlignment.Left);
        Image tag = UiFactory.Image(creative.Transform, "AdTag", AnchorPreset.MiddleRight, new Vector2(90f, 54f), new Vector2(-22f, 0f), UiTheme.Accent, 16f);
        tag.PointerTarget = false;
        UiFactory.Label(tag.Transform, "Text", "AD", 28f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.TextDark, UiFontStyle.Bold);
    }

    private static void BuildDebugger(HouseAdPresenter p, Transform root)
    {
        CanvasGroup screen = UiFactory.Screen(root, "Mediation Debugger", visible: false);
        p.debuggerScreen = screen;
        UiFactory.Image(screen.Transform, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, new Color4(0f, 0f, 0f, 0.5f));
        Image panel = UiFactory.Panel(screen.Transform, "Panel", AnchorPreset.Center, new Vector2(1000f, 1100f), Vector2.Zero, UiTheme.PanelDark.WithAlpha(0.97f));
        UiFactory.Label(panel.Transform, "Title", "Mediation Debugger", UiTheme.Heading, AnchorPreset.TopCenter, new Vector2(900f, 110f),
            new Vector2(0f, -40f), UiTheme.TextLight, UiFontStyle.Bold);
        p.debuggerStatus = UiFactory.Label(panel.Transform, "Status", "", UiTheme.Small, AnchorPreset.TopCenter, new Vector2(900f, 60f),
            new Vector2(0f, -150f), new Color4(1f, 1f, 1f, 0.8f));
        // Holds the unit rows and nothing else: ToggleMediationDebugger destroys every child of
        // this group before it refills it.
        p.debuggerRows = UiFactory.Group(panel.Transform, "Units", AnchorPreset.Stretch, new Vector2(-80f, -460f), new Vector2(0f, 10f)).Transform;
        // Hides the screen without going through the toggle; DebuggerOpen then reads false, so the
        // next toggle opens it with fresh rows.
        UiFactory.Button(panel.Transform, "Close", "CLOSE", () => p.debuggerScreen!.SetVisible(false), AnchorPreset.BottomCenter,
            new Vector2(440f, 140f), new Vector2(0f, 50f), UiTheme.Sky, UiTheme.SkyShade);
    }
}
