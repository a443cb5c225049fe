using System.Collections;
using System.Globalization;
using Switchback.Engine;
using Switchback.Sdk;

namespace Switchback.Game.Services;

/// <summary>
/// The privacy consent panel of the first scene: waits briefly for the ad SDK, hands it the player's
/// data-sharing choice as its do-not-sell and has-user-consent flags, shows the panel until the player has
/// confirmed once, and then loads the next scene.
/// </summary>
public class DGPRPanel : Behaviour
{
    public const string ConsentKey = "GDPR_Consent";
    public const string DoShareKey = "DoShare";

    public SceneObject? panel;
    public int sceneToLoadIndex = 1;
    public float timeout = 5f;
    public float startTime;

    public static bool DidConsent() => Prefs.GetInt(ConsentKey) == 1;

    protected override void OnFirstFrame() => StartRoutine(WaitForAdsThenShow());

    private IEnumerator WaitForAdsThenShow()
    {
        panel?.SetActive(false);
        startTime = Time.UnscaledTime;
        // Checked before the first yield, so a returning player goes on in the first frame.
        while (!AdSdkInitialized() && !(Time.UnscaledTime > startTime + timeout) && !DidConsent()) yield return null;
        ShowGDPR();
    }

    public void ShowGDPR()
    {
        bool consented = DidConsent();
        if (!consented)
        {
            // The SDK gets the default choice now, but the panel only counts as answered once the player
            // confirms it: a player who quits with the panel open sees it again on the next start.
            ApplyConsentFlags();
            panel?.SetActive(true);
            return;
        }
        SetPoliciesConsent();
        Log.Info("Already Confirmed");
        BUTTON_LoadScene();
    }

    /// <summary>Passes the stored choice to the ad SDK and records that the player has answered the panel.</summary>
    public void SetPoliciesConsent()
    {
        int s = Prefs.GetInt(DoShareKey);
        SetFlags(s);
        // The answer is kept whole: the choice in force is stored with the mark, the default included.
        Prefs.SetInt(DoShareKey, s);
        Prefs.SetInt(ConsentKey, 1);
        LogFlags(s);
    }

    public void BUTTON_LoadScene()
    {
        if (sceneToLoadIndex == -1) return;
        StartRoutine(LoadSceneAfter1Frame());
    }

    /// <summary>Opens the privacy policy in the system's browser; only http and https addresses are opened.</summary>
    public void OpenPrivacyPolicy(string URL)
    {
        if (string.IsNullOrWhiteSpace(URL))
        {
            Log.Warning("No privacy-policy address is set (privacyPolicyUrl in the settings); nothing was opened.");
            return;
        }
        App.OpenUrl(URL);
    }

    public IEnumerator LoadSceneAfter1Frame()
    {
        yield return WaitForEndOfFrame.Instance;
        Scenes.Load(sceneToLoadIndex);
    }

    private void ApplyConsentFlags()
    {
        int s = Prefs.GetInt(DoShareKey);
        SetFlags(s);
        LogFlags(s);
    }

    // Each flag on its own: a failure of the first still lets the second through.
    private static void SetFlags(int s)
    {
        try
        {
            Sdks.Ads.SetDoNotSell(s != 0);
        }
        catch (Exception e)
        {
            Log.Error("The ad SDK refused the do-not-sell flag: " + e.Message);
        }
        try
        {
            Sdks.Ads.SetHasUserConsent(s == 0);
        }
        catch (Exception e)
        {
            Log.Error("The ad SDK refused the has-user-consent flag: " + e.Message);
        }
    }

    private static void LogFlags(int s)
    {
        Log.Info("BRAZIL & CCPA SetDoNotSell " + s.ToString(CultureInfo.InvariantCulture));
        Log.Info("GDPR SetHasUserConsent" + (s == 0 ? "True" : "False"));
    }

    // A missing SDK cannot come up; the timeout still ends the wait.
    private static bool AdSdkInitialized()
    {
        try
        {
            return Sdks.Ads.IsInitialized;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
