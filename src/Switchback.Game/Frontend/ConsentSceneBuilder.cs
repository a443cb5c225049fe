using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;
using Switchback.Game.Services;

namespace Switchback.Game.Frontend;

/// <summary>
/// Scene 0, the privacy consent scene. It brings up the services that must be there before anything else: the
/// progress record's owner, the advertisement manager (which starts the ad SDK the consent panel waits for) and
/// the house advertisements' overlay; both live on through every later scene. Then the consent screen: a short
/// privacy note, the data-sharing switch, the privacy-policy button and a continue button. The panel shows on
/// the first run only; afterwards the scene moves straight on to the start-up scene.
/// </summary>
public static class ConsentSceneBuilder
{
    /// <summary>Build index of the scene loaded after consent: the start-up scene.</summary>
    public const int NextScene = 1;

    public static void Build(Scene scene)
    {
        BuildServices();
        BuildScreen(DeploymentSettings.Current.PrivacyPolicyUrl);
    }

    /// <summary>The services this scene starts for the rest of the run: the progress record, the ads manager and
    /// the house advertisements.</summary>
    public static void BuildServices()
    {
        _ = SaveDataManager.Instance;
        new SceneObject("Ads Manager").AddComponent<MaxAdsManager>();
        HouseAdPresenter.Install();
    }

    /// <summary>The consent screen and its panel controller; <paramref name="privacyPolicyUrl"/> is what the
    /// privacy-policy button opens (empty: the button logs a warning and opens nothing).</summary>
    public static DGPRPanel BuildScreen(string privacyPolicyUrl)
    {
        Canvas canvas = UiFactory.Canvas("Consent");
        canvas.SceneObject.SetActive(false);
        Transform root = canvas.Transform;
        FrontEndBackdrop.Build(root);
        FrontEndBackdrop.Title(root);

        DGPRPanel consent = canvas.SceneObject.AddComponent<DGPRPanel>();
        consent.sceneToLoadIndex = NextScene;

        // The panel is hidden until the consent controller decides to show it.
        Image card = UiFactory.Panel(root, "Consent Panel", AnchorPreset.Center, new Vector2(940f, 1300f), new Vector2(0f, -110f), Color4.White);
        card.SceneObject.AddComponent<CanvasGroup>();
        card.SceneObject.AddComponent<PopIn>();
        card.SceneObject.SetActive(false);
        consent.panel = card.SceneObject;
        Transform c = card.Transform;

        Image badge = UiFactory.Image(c, "Badge", AnchorPreset.TopCenter, new Vector2(200f, 200f), new Vector2(0f, 100f), UiTheme.Sky, 100f);
        badge.OutlineColor = Color4.White;
        badge.OutlineWidth = 12f;
        badge.Shadow = new UiShadow(UiTheme.Shadow, new Vector2(0f, -8f), 20f);
        Image shield = UiFactory.Image(badge.Transform, "Shield", AnchorPreset.Center, new Vector2(120f, 120f), new Vector2(0f, -2f), Color4.White);
        shield.Sprite = ScreenArt.Shield();
        Image shieldCheck = UiFactory.Image(shield.Transform, "Check", AnchorPreset.Center, new Vector2(70f, 70f), new Vector2(0f, 4f), UiTheme.SkyShade);
        shieldCheck.Sprite = ScreenArt.CheckMark();

        UiFactory.Label(c, "Heading", "Your privacy", 96f, AnchorPreset.TopCenter, new Vector2(860f, 120f), new Vector2(0f, -130f),
            UiTheme.TextDark, UiFontStyle.Bold);
        Text body = UiFactory.Label(c, "Body",
            "We and our ad partners use data from this device to show you ads that suit you and to keep <b>Switchback</b> free. " +
            "You decide whether your data is shared.",
            UiTheme.Caption, AnchorPreset.TopCenter, new Vector2(820f, 280f), new Vector2(0f, -260f), Color4.FromBytes(0x5E, 0x64, 0x80));
        body.LineSpacing = 1.15f;

        Image row = UiFactory.Image(c, "Sharing", AnchorPreset.TopCenter, new Vector2(840f, 190f), new Vector2(0f, -580f),
            Color4.FromBytes(0xF1, 0xF4, 0xFA), 44f);
        row.PointerTarget = false;
        UiFactory.Label(row.Transform, "Label", "Share my data for personalised ads", UiTheme.Caption, AnchorPreset.MiddleLeft,
            new Vector2(560f, 150f), new Vector2(40f, 0f), UiTheme.TextDark, UiFontStyle.Bold, TextAlignment.Left);
        SlidingToggle toggle = BuildSwitch(row.Transform);
        toggle.caption = UiFactory.Label(c, "Choice", "", UiTheme.Small, AnchorPreset.TopCenter, new Vector2(840f, 60f), new Vector2(0f, -790f),
            UiTheme.TextMuted, UiFontStyle.Italic);
        toggle.onCaption = "On: the ads you see are picked for you.";
        toggle.offCaption = "Off: you will still see ads, just not personalised ones.";

        // With no address to open the link would answer nothing: the panel then has none.
        if (!string.IsNullOrWhiteSpace(privacyPolicyUrl)) BuildPolicyLink(c, consent, privacyPolicyUrl);

        Button proceed = UiFactory.Button(c, "Continue", "CONTINUE", null, AnchorPreset.BottomCenter, new Vector2(760f, UiTheme.ButtonHeight),
            new Vector2(0f, 70f));
        // Enter on the panel continues; the policy link above it is reached with the arrows.
        proceed.IsDefault = true;
        proceed.OnClick = () =>
        {
            // One press is enough: the next scene is on its way.
            proceed.Interactable = false;
            consent.SetPoliciesConsent();
            consent.BUTTON_LoadScene();
        };
        Tweens.Scale(proceed.Transform, new Vector3(1.04f, 1.04f, 1f), 0.8f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong).InRealTime();

        canvas.SceneObject.SetActive(true);
        return consent;
    }

    private static void BuildPolicyLink(Transform card, DGPRPanel consent, string privacyPolicyUrl)
    {
        Button policy = UiFactory.Button(card, "Privacy Policy", "Read our Privacy Policy", () => consent.OpenPrivacyPolicy(privacyPolicyUrl),
            AnchorPreset.TopCenter, new Vector2(560f, 110f), new Vector2(0f, -880f), Color4.White, new Color4(0f, 0f, 0f, 0f));
        policy.OutlineColor = UiTheme.Sky;
        policy.OutlineWidth = 5f;
        policy.PressDepth = 4f;
        Text policyLabel = policy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        policyLabel.Color = UiTheme.SkyShade;
        policyLabel.FontSize = 40f;
        policyLabel.ShadowColor = Color4.Clear;
    }

    // The switch: a pill track that is the click target, a white knob that slides, and the check mark on the knob.
    private static SlidingToggle BuildSwitch(Transform row)
    {
        Image track = UiFactory.Image(row, "Switch", AnchorPreset.MiddleRight, new Vector2(200f, 110f), new Vector2(-36f, 0f), UiTheme.Primary, 55f);
        track.OutlineColor = new Color4(0f, 0f, 0f, 0.06f);
        track.OutlineWidth = 3f;
        SceneObject obj = track.SceneObject;
        obj.SetActive(false);
        SlidingToggle toggle = obj.AddComponent<SlidingToggle>();
        Image knob = UiFactory.Image(track.Transform, "Handle", AnchorPreset.Center, new Vector2(90f, 90f), Vector2.Zero, Color4.White, 45f);
        knob.Shadow = new UiShadow(new Color4(0f, 0f, 0f, 0.22f), new Vector2(0f, -5f), 10f);
        knob.PointerTarget = false;
        Image check = UiFactory.Image(knob.Transform, "Check", AnchorPreset.Center, new Vector2(62f, 62f), Vector2.Zero, UiTheme.Primary);
        check.Sprite = ScreenArt.CheckMark();
        check.PointerTarget = false;
        toggle.check = check.SceneObject;
        toggle.handle = knob.LayoutRect;
        toggle.track = track;
        toggle.handleTravel = 90f;
        obj.SetActive(true);
        return toggle;
    }
}
