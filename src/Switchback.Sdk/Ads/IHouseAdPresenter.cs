namespace Switchback.Sdk;

/// <summary>
/// Draws the local SDK's house advertisements. The game's interface layer implements it; the SDK never draws.
/// An interstitial is shown as a full-screen card with a close button that becomes usable
/// <see cref="HouseInterstitial.CloseDelaySeconds"/> after it appears; the presenter reports the player's
/// clicks to the <see cref="HouseInterstitial"/> it was given. The banner is a strip at its given position.
/// The mediation debugger is an overlay listing the ad units; each call of the SDK's debugger opens or closes it.
/// </summary>
public interface IHouseAdPresenter
{
    void ShowInterstitial(HouseInterstitial card);

    /// <summary>The card was closed (or the SDK withdrew it); remove it from the screen.</summary>
    void HideInterstitial(HouseInterstitial card);

    void ShowBanner(HouseBanner banner);

    void HideBanner(HouseBanner banner);

    /// <summary>Opens the mediation debugger with <paramref name="report"/>, or closes it when it is open.</summary>
    void ToggleMediationDebugger(MediationDebuggerReport report);
}
