using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Sdk;
using Switchback.Game.Services;

namespace Switchback.Game.Presentation;

/// <summary>
/// The start-up screen's loading bar: it creeps toward 90 % over the remote configuration's longest wait and
/// runs to the end once the configuration is in, so the bar never stalls at a number nor claims to be done early.
/// </summary>
public sealed class StartupProgress : Behaviour
{
    public Image? fill;
    public Text? caption;

    private static readonly string[] Loading = ["Loading", "Loading.", "Loading..", "Loading..."];

    [NonSerialized] private float startTime = -1f;

    protected override void OnFirstFrame()
    {
        startTime = Time.Now;
        if (fill != null) fill.FillAmount = 0.04f;
    }

    protected override void OnFrame()
    {
        if (fill == null) return;
        bool ready = RemoteConfigReady();
        float waited = Time.Now - startTime;
        float target = ready ? 1f : 0.9f * MathF.Min(1f, waited / PreloadManager.RemoteConfigWait);
        float speed = ready ? 4f : 1.2f;
        fill.FillAmount = MathF.Min(target, fill.FillAmount + speed * Time.UnscaledDeltaTime);
        if (fill.FillAmount < target - 0.3f) fill.FillAmount = target - 0.3f;
        if (caption != null)
        {
            string text = ready ? "Ready!" : Loading[(int)(Time.UnscaledTime * 3f) % Loading.Length];
            if (caption.Value != text) caption.Value = text;
        }
    }

    // The level this screen loads is built behind the loading card, whose bar goes on from this one.
    protected override void OnDestroyed()
    {
        if (fill != null) Frontend.LevelLoadingCard.ContinueFrom(Host, fill.FillAmount);
    }

    private static bool RemoteConfigReady()
    {
        try
        {
            return Sdks.Analytics.IsRemoteConfigReady;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
