/*
 * Drives the consent screen from start to finish: it waits for the ad SDK, shows the panel, passes
 * the stored choice to the SDK and loads the next scene once Continue is clicked. ConsentRun
 * supplies the two scenes and the clicks, while the choice and the confirmation live in Prefs
 * under two separate keys. Calling Start again within one test imitates a later run, because the
 * stored preferences carry over between the starts. Most checks compare three traces of the same
 * choice: the preference, the flags the SDK received and the log lines.
 */
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Frontend;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Services;

public class ConsentPanelTests
{
    /// <summary>
    /// The lines come in pairs. DoNotSell 0 goes with consent true, and DoNotSell 1 with consent
    /// false.
    /// </summary>
    private const string SetDoNotSell0 = "BRAZIL & CCPA SetDoNotSell 0";
    private const string SetDoNotSell1 = "BRAZIL & CCPA SetDoNotSell 1";
    private const string ConsentTrue = "GDPR SetHasUserConsentTrue";
    private const string ConsentFalse = "GDPR SetHasUserConsentFalse";

    /// <summary>Scene 0 is the consent screen, scene 1 counts its loads.</summary>
    private sealed class ConsentRun : IDisposable
    {
        public readonly ServiceFixture F = new(scenes: 2);
        public DGPRPanel Panel = null!;
        public int NextSceneLoads;

        public ConsentRun(string privacyPolicyUrl = "")
        {
            // The builder runs on each load of scene 0, so Panel refers to the newest panel after
            // a restart. It is null until Start has been called.
            F.SceneBuilders[0] = () => Panel = ConsentSceneBuilder.BuildScreen(privacyPolicyUrl);
            F.SceneBuilders[1] = () => NextSceneLoads++;
        }

        public bool PanelShown => Panel.panel!.ActiveInHierarchy;

        /// <summary>Starts the game again at the consent scene, as a new run would.</summary>
        public void Start() => F.Host.Scenes.LoadImmediately(0);

        public void Click(string name) => UiPointer.Click(F.Headless, UiPointer.Find<Image>(name));

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void FirstRun_ShowsThePanelOnceTheAdSdkIsUp_AndContinueStoresTheChoice()
    {
        using var run = new ConsentRun();
        ServiceFixture f = run.F;
        run.Start();
        // One second without the SDK is well inside the wait, so neither the panel nor the flags
        // may appear yet.
        f.StepSeconds(1f);
        Assert.False(run.PanelShown);
        Assert.Null(f.Ads.DoNotSell);

        f.Ads.IsInitialized = true;
        f.Step();
        Assert.True(run.PanelShown);
        // With nothing stored the defaults go out as soon as the panel shows: DoNotSell false and
        // consent true.
        Assert.Equal((false, true), (f.Ads.DoNotSell, f.Ads.HasUserConsent));
        Assert.Equal((1, 1), (f.LogCount(SetDoNotSell0), f.LogCount(ConsentTrue)));
        // Shown is not answered: only the continue button records the consent.
        Assert.False(Prefs.HasKey(DGPRPanel.ConsentKey));

        f.Step();
        run.Click("Switch");
        // A stored 1 means opted out, despite the name of the key: it goes out as DoNotSell true
        // and consent false when Continue is clicked.
        Assert.Equal(1, Prefs.GetInt(DGPRPanel.DoShareKey));
        run.Click("Continue");
        Assert.Equal(1, Prefs.GetInt(DGPRPanel.ConsentKey));
        Assert.True(DGPRPanel.DidConsent());
        Assert.Equal((true, false), (f.Ads.DoNotSell, f.Ads.HasUserConsent));
        Assert.Equal((1, 1), (f.LogCount(SetDoNotSell1), f.LogCount(ConsentFalse)));
        Assert.Equal(1, run.NextSceneLoads);
        Assert.False(f.Logged("Already Confirmed"));
    }

    [Fact]
    public void ThePanelReturnsUntilConfirmed_ThenLaterRunsSkipItWithTheStoredChoice()
    {
        using var run = new ConsentRun();
        ServiceFixture f = run.F;
        f.Ads.IsInitialized = true;
        run.Start();
        f.Step();
        Assert.True(run.PanelShown);

        // Quit with the panel open: the next start asks again.
        run.Start();
        f.Step();
        Assert.True(run.PanelShown);
        Assert.False(f.Logged("Already Confirmed"));
        f.Step();
        run.Click("Switch");
        run.Click("Continue");
        Assert.Equal(1, run.NextSceneLoads);

        // Forgets the calls of the earlier starts, so the final check sees just what the confirmed
        // run sends.
        f.Ads.Calls.Clear();
        run.Start();
        int frames = 0;
        // Checks the panel after each frame, because a panel that flashed up for one frame would
        // be missed by a single check at the end. The limit of 10 ends the loop if the scene never
        // loads.
        while (run.NextSceneLoads == 1 && frames < 10)
        {
            f.Step();
            frames++;
            Assert.False(run.PanelShown, $"the panel showed on frame {frames} of a later run");
        }
        Assert.Equal(1, frames);
        Assert.Equal(2, run.NextSceneLoads);
        Assert.Equal(1, f.LogCount("Already Confirmed"));
        // The stored choice is sent again on a confirmed run, with DoNotSell first and consent
        // second.
        Assert.Equal(new[] { "SetDoNotSell True", "SetHasUserConsent False" }, f.Ads.Calls);
    }

    /// <summary>
    /// Frames run at 60 a second. An SDK that comes up before step 61 gives a panel on frame 61,
    /// and the five second timeout gives 300 frames with up to two more allowed. The refusing SDK
    /// must keep the same timings, so its failures may not shorten or lengthen the wait.
    /// </summary>
    [Theory]
    [InlineData(60, false, 61, 61)]   // the SDK comes up after 1 s
    [InlineData(-1, false, 300, 302)] // never: the panel comes after 5 s
    [InlineData(60, true, 61, 61)]    // up, but it refuses the flags
    [InlineData(-1, true, 300, 302)]  // missing altogether
    public void TheWaitForTheAdSdk_EndsWhenItIsUpOrAfterFiveRealSeconds_AndAFailingSdkDoesNotStopTheFlow(
        int upAtFrame, bool throws, int firstShownMin, int firstShownMax)
    {
        using var run = new ConsentRun();
        ServiceFixture f = run.F;
        f.Ads.Unavailable = throws;
        run.Start();
        // At quarter speed a timeout in game time would need 1200 frames, far past the 400 the
        // loop allows, so a mix-up of the two clocks fails the range check.
        f.Host.Time.TimeScale = 0.25f; // the timeout counts real time
        int frame = 0;
        while (!run.PanelShown && frame < 400)
        {
            // Set before the step, so the frame about to run already sees the SDK as up. An
            // upAtFrame of -1 never equals the counter.
            if (frame == upAtFrame) f.Ads.IsInitialized = true;
            f.Step();
            frame++;
        }
        Assert.InRange(frame, firstShownMin, firstShownMax);
        Assert.Equal((1, 1), (f.LogCount(SetDoNotSell0), f.LogCount(ConsentTrue)));
        // A refusing SDK costs two logged errors in all, yet the two choice lines checked above
        // are still written.
        Assert.Equal(throws ? 2 : 0, CountErrors(f));

        f.Step();
        run.Click("Continue");
        Assert.True(DGPRPanel.DidConsent());
        Assert.Equal(1, run.NextSceneLoads);
    }

    [Fact]
    public void TheSwitch_ShowsTheStoredChoice_AndEachClickFlipsIt()
    {
        using var run = new ConsentRun();
        ServiceFixture f = run.F;
        // The choice is stored without the consent key, so the panel must still appear, already
        // showing the opt-out: the toggle is off and its check mark hidden.
        Prefs.SetInt(DGPRPanel.DoShareKey, 1); // opted out on an earlier run that never confirmed
        f.Ads.IsInitialized = true;
        run.Start();
        f.Step(2);
        SlidingToggle toggle = SlidingToggle.instance!;
        Assert.Equal((true, false), (f.Ads.DoNotSell, f.Ads.HasUserConsent));
        Assert.False(toggle.Value);
        Assert.False(toggle.check!.ActiveSelf);

        var seen = new List<(int, bool)>();
        for (int i = 0; i < 2; i++)
        {
            run.Click("Switch");
            seen.Add((Prefs.GetInt(DGPRPanel.DoShareKey), toggle.check.ActiveSelf));
        }
        Assert.Equal(new[] { (0, true), (1, false) }, seen);
        // The first "1" is logged before any click, from the stored choice; the two clicks then
        // add "0" and "1".
        Assert.Equal(new[] { "1", "0", "1" }, InfoLines(f, "0", "1"));

        // Quick clicks (press and release within one frame) flip it just the same.
        seen.Clear();
        // The stored choice is 1 again after the two slow clicks, so six quick ones must alternate
        // from 0 and end on 1. A lost or doubled click would break the pattern.
        for (int i = 0; i < 6; i++)
        {
            UiPointer.QuickClick(f.Headless, UiPointer.Find<Image>("Switch"));
            seen.Add((Prefs.GetInt(DGPRPanel.DoShareKey), toggle.check.ActiveSelf));
        }
        Assert.Equal(new[] { (0, true), (1, false), (0, true), (1, false), (0, true), (1, false) }, seen);
    }

    [Theory]
    [InlineData("https://127.0.0.1/privacy", "https://127.0.0.1/privacy", null)]
    [InlineData("file:///etc/passwd", null, "only http and https addresses are opened")]
    public void PrivacyPolicyButton_OpensOnlyAWebAddress(string configured, string? opened, string? warning)
    {
        using var run = new ConsentRun(configured);
        ServiceFixture f = run.F;
        var urls = new List<string>();
        // Replaces the opener, so the address is collected in the list and no browser starts
        // during the test.
        f.Host.Application.UrlOpener = u => urls.Add(u.AbsoluteUri);
        f.Ads.IsInitialized = true;
        run.Start();
        f.Step();
        run.Click("Privacy Policy");
        // A refused address must leave the list empty, and the warning then gives the reason.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, urls);
        if (warning != null) Assert.True(f.Logged(warning, LogLevel.Warning));
        Assert.True(run.PanelShown);
    }

    /// <summary>The shipped settings name no address: a link that opened nothing would be a button that does not
    /// answer, so the panel has none (and the keys go from the switch straight to Continue).</summary>
    [Fact]
    public void WithNoPrivacyPolicyAddress_ThePanelHasNoPolicyLink()
    {
        using var run = new ConsentRun("");
        ServiceFixture f = run.F;
        f.Ads.IsInitialized = true;
        run.Start();
        f.Step();
        Assert.True(run.PanelShown);
        Assert.DoesNotContain(Objects.FindAll<Button>(), b => b.Name == "Privacy Policy");
        Assert.Contains(Objects.FindAll<Button>(), b => b.Name == "Continue");
    }

    [Fact]
    public void WithNoSceneToLoad_ContinueStaysOnThePanel()
    {
        using var run = new ConsentRun();
        ServiceFixture f = run.F;
        f.Ads.IsInitialized = true;
        run.Start();
        // Changed after the scene is built but before a frame runs, so the panel meets the
        // negative index when Continue is clicked. The consent is still stored, though no scene
        // follows.
        run.Panel.sceneToLoadIndex = -1;
        f.Step(2);
        run.Click("Continue");
        f.Step(2);
        Assert.Equal(0, run.NextSceneLoads);
        Assert.True(DGPRPanel.DidConsent());
    }

    private static int CountErrors(ServiceFixture f)
    {
        int n = 0;
        foreach (LogEntry e in f.Headless.Log.Entries) if (e.Level == LogLevel.Error) n++;
        return n;
    }

    /// <summary>
    /// Matches whole messages, so asking for "0" does not pick up longer lines that merely contain
    /// it. Lines come back in log order, repeats included, which lets a test check the sequence.
    /// </summary>
    private static List<string> InfoLines(ServiceFixture f, params string[] only)
    {
        var lines = new List<string>();
        foreach (LogEntry e in f.Headless.Log.Entries)
        {
            if (e.Level == LogLevel.Information && Array.IndexOf(only, e.Message) >= 0) lines.Add(e.Message);
        }
        return lines;
    }
}
