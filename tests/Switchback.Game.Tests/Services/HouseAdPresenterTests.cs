/*
 * Tests the overlay that draws the local advertisements: the interstitial card, the banner strip
 * and the mediation debugger. HouseAds starts a headless host, registers a LocalAdMediation with
 * the host's SDK services, installs the presenter and records click and close events in order. The
 * tests then ask the mediation for an advertisement and look at what the presenter shows, or click
 * on the presenter and look at what the mediation raises.
 */
using Switchback.Engine;
using System.Numerics;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.UI;
using Switchback.Sdk;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

public class HouseAdPresenterTests
{
    private const string Inter = "inter";
    private const string Banner = "banner";

    private sealed class HouseAds : IDisposable
    {
        public readonly HeadlessHost H = new();
        public readonly LocalAdMediation Ads;
        public readonly HouseAdPresenter Presenter;
        public readonly List<string> Events = new();

        /// <summary>
        /// The order matters: the mediation is registered before the presenter is installed, and
        /// the listeners are attached before Initialize. Both delays are zero, so a few frames are
        /// enough for loading.
        /// </summary>
        public HouseAds()
        {
            H.WithScene(_ => { });
            Ads = new LocalAdMediation(H.Host, new LocalAdOptions { InitializeDelaySeconds = 0, LoadDelaySeconds = 0 });
            SdkServices.Of(H.Host).Ads = Ads;
            Presenter = HouseAdPresenter.Install()!;
            Ads.InterstitialClicked += id => Events.Add("clicked " + id);
            Ads.InterstitialHidden += id => Events.Add("hidden " + id);
            Ads.SetSdkKey("key");
            Ads.Initialize();
            H.Step();
        }

        public void Click(string name) => UiPointer.Click(H, Find(name));

        /// <summary>
        /// Searches hidden images too, but accepts only those under the presenter's own root, so an
        /// image of the same name on a game canvas is not clicked by mistake. A missing name
        /// throws, which stops the test at once.
        /// </summary>
        public Image Find(string name)
        {
            foreach (Image i in Objects.FindAll<Image>(includeInactive: true))
                if (i.Name == name && i.Transform.Root == Presenter.Transform) return i;
            throw new InvalidOperationException("no " + name);
        }

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Interstitial_RefusesItsCloseButtonForOneSecond_ThenClosing_RaisesHidden()
    {
        using var ads = new HouseAds();
        ads.Ads.LoadInterstitial(Inter);
        ads.H.StepUntil(() => ads.Ads.IsInterstitialReady(Inter), 10, "the interstitial to load");
        ads.Ads.ShowInterstitial(Inter);
        Assert.NotNull(ads.Presenter.ShownInterstitial);
        Assert.Same(ads.Presenter, HouseAdPresenter.Install()); // one overlay however often it is installed

        ads.Click("Close"); // three frames in: refused
        Assert.NotNull(ads.Presenter.ShownInterstitial);
        Assert.True(ads.Ads.IsShowingFullScreenAd);
        // The card already takes clicks while the close button is still refusing them.
        ads.Click("Card");
        ads.H.Step();
        Assert.Equal(new[] { "clicked " + Inter }, ads.Events);

        // Sixty frames are one second, and with the frames already spent on the earlier clicks the
        // close button is past its delay.
        ads.H.Step(60);
        ads.Click("Close");
        ads.H.Step();
        Assert.Null(ads.Presenter.ShownInterstitial);
        Assert.False(ads.Ads.IsShowingFullScreenAd);
        Assert.Equal(new[] { "clicked " + Inter, "hidden " + Inter }, ads.Events);
        // Closing must also make the screen fully transparent, not merely clear the shown
        // advertisement.
        Assert.Equal(0f, ads.Presenter.interstitialScreen!.Alpha);
    }

    [Fact]
    public void TheCard_CoversTheGameScreens_AndSwallowsTheirClicks()
    {
        using var ads = new HouseAds();
        Canvas game = UiFactory.Canvas("Game");
        int gameClicks = 0;
        // The button stretches over the whole game canvas, so a click that got past the card would
        // count wherever it landed.
        UiFactory.Button(game.Transform, "Play", "PLAY", () => gameClicks++, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero);
        ads.Ads.LoadInterstitial(Inter);
        ads.H.StepUntil(() => ads.Ads.IsInterstitialReady(Inter), 10, "the interstitial to load");
        ads.Ads.ShowInterstitial(Inter);

        // The point is given as a fraction of the backdrop: 5 percent in from one side and halfway
        // up. It hits neither the game button nor the card, so no click event may be recorded
        // either.
        UiPointer.Click(ads.H, ads.Find("Backdrop"), new Vector2(0.05f, 0.5f)); // beside the card
        ads.H.Step();
        Assert.Equal(0, gameClicks);
        Assert.Empty(ads.Events);
        Assert.Same(ads.Find("Backdrop"), UiSystem.Of(ads.H.Host).ElementUnderPointer);
    }

    [Fact]
    public void Banner_IsAStripAtTheBottomCentre_ThatShowsItsAdvertisementOnceLoaded()
    {
        using var ads = new HouseAds();
        ads.Ads.CreateBanner(Banner, BannerPosition.BottomCenter);
        ads.Ads.SetBannerBackgroundColor(Banner, new Color4(1f, 1f, 1f, 0.05f));
        ads.Ads.ShowBanner(Banner);
        ads.H.Step();
        Image strip = ads.Presenter.bannerStrip!;
        Assert.True(strip.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Color4(1f, 1f, 1f, 0.05f), strip.Color);
        Canvas canvas = strip.Canvas!;
        // Y is 0 at the bottom edge. The strip's middle, X plus half its width, must equal half
        // the canvas width.
        Assert.Equal(0f, strip.Rect.Y, 3);
        Assert.Equal(canvas.Size.X / 2f, strip.Rect.X + strip.Rect.Width / 2f, 1);

        // The strip itself is visible from ShowBanner on; its advertisement becomes active
        // separately, once loading is done.
        ads.H.StepUntil(() => ads.Presenter.bannerCreative!.ActiveSelf, 10, "the banner's advertisement");
        Assert.Equal("Switchback: race again tomorrow", ads.Presenter.bannerText!.Value);

        ads.Ads.HideBanner(Banner);
        Assert.False(strip.SceneObject.ActiveSelf);
    }

    [Fact]
    public void MediationDebugger_ListsTheUnits_AndEachCallOpensOrClosesIt()
    {
        using var ads = new HouseAds();
        ads.Ads.LoadInterstitial(Inter);
        ads.Ads.CreateBanner(Banner, BannerPosition.BottomCenter);
        ads.H.Step(2);

        ads.Ads.ShowMediationDebugger();
        Assert.True(ads.Presenter.DebuggerOpen);
        Transform rows = ads.Presenter.debuggerRows!;
        var listed = new List<string>();
        for (int i = 0; i < rows.ChildCount; i++)
        {
            Transform row = rows.GetChild(i);
            // Joins format, unit id and state into one line. The row's own name is the unit id,
            // and the other two are text children found by name.
            listed.Add($"{row.Find("Format")!.SceneObject.GetComponent<Text>()!.Value} {row.Name} {row.Find("State")!.SceneObject.GetComponent<Text>()!.Value}");
        }
        // The banner was created but never shown, so its state is hidden, while the interstitial
        // has loaded within the two frames.
        Assert.Equal(new[] { "Interstitial inter ready", "Banner banner hidden" }, listed);

        ads.Ads.ShowMediationDebugger();
        Assert.False(ads.Presenter.DebuggerOpen);
    }

}
