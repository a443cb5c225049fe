namespace Switchback.Sdk;

/// <summary>
/// One house interstitial on screen. The presenter calls <see cref="Click"/> when the card is clicked and
/// <see cref="Close"/> when its close button is pressed; the close button is refused until
/// <see cref="CloseDelaySeconds"/> of real time have passed since the card appeared.
/// </summary>
public sealed class HouseInterstitial
{
    /// <summary>Seconds of real time before the close button works: 1.</summary>
    public const double CloseDelaySeconds = 1.0;

    private readonly Func<double> realTime;
    private readonly Action<HouseInterstitial> closed;
    private readonly Action<HouseInterstitial> clicked;

    internal HouseInterstitial(string adUnitId, string title, bool rewarded, Func<double> realTime, Action<HouseInterstitial> closed, Action<HouseInterstitial> clicked)
    {
        AdUnitId = adUnitId;
        Title = title;
        IsRewarded = rewarded;
        this.realTime = realTime;
        this.closed = closed;
        this.clicked = clicked;
        ShownAt = realTime();
    }

    public string AdUnitId { get; }

    /// <summary>The house advertisement's headline.</summary>
    public string Title { get; }

    /// <summary>A rewarded card grants its reward when closed after the close delay.</summary>
    public bool IsRewarded { get; }

    public double ShownAt { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>Whether the close button works now.</summary>
    public bool CanClose => IsOpen && realTime() - ShownAt >= CloseDelaySeconds;

    /// <summary>The player clicked the card (not its close button).</summary>
    public void Click()
    {
        if (IsOpen) clicked(this);
    }

    /// <summary>The player pressed the close button; false (and nothing happens) before the close delay.</summary>
    public bool Close()
    {
        if (!CanClose) return false;
        IsOpen = false;
        closed(this);
        return true;
    }

    internal void Withdraw() => IsOpen = false;
}
