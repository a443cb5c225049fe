using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Services;

namespace Switchback.Game.Presentation;

/// <summary>
/// A small strip at the bottom of the screen saying that progress cannot be saved, shown once in a run when the
/// preference store first fails to write (a full disk, a read-only or removed data folder). It stays over every
/// scene for <see cref="ShownSeconds"/> of real time, then goes; the race under it goes on untouched.
/// </summary>
public sealed class SaveWarningBanner : Behaviour
{
    public const string Message = "Progress cannot be saved: the data folder cannot be written";

    /// <summary>How long the strip stays, in real seconds.</summary>
    public const float ShownSeconds = 6f;

    /// <summary>The strip's size in canvas units.</summary>
    public static readonly Vector2 StripSize = new(1000f, 64f);

    private float hideAt;

    /// <summary>Shows the banner on <paramref name="host"/>'s store's first failed save.</summary>
    public static void ShowOnFirstFailure(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Prefs.SaveFailed += _ =>
        {
            // A save that fails while the host shuts down has nobody left to tell but the console.
            if (!host.HasShutDown) Show();
        };
    }

    /// <summary>Builds the strip over every canvas and keeps it across scenes.</summary>
    public static SaveWarningBanner Show()
    {
        Canvas canvas = UiFactory.Canvas("Save Warning", sortOrder: 1100);
        // In the house banner's band at the foot of the screen: every screen keeps what the player reads or presses
        // above that band (the start hint, the distance bar, the settings card's BACK), in portrait and landscape, so
        // the strip covers none of them; over a house banner it hides part of the advertisement for a few seconds.
        Image strip = UiFactory.Panel(canvas.Transform, "Strip", AnchorPreset.BottomCenter, StripSize,
            new Vector2(0f, (HouseAdPresenter.BannerSize.Y - StripSize.Y) / 2f), UiTheme.PanelDark);
        strip.CornerRadius = UiTheme.BarRadius;
        strip.PointerTarget = false;
        Text text = UiFactory.Label(strip.Transform, "Message", Message, UiTheme.Small, AnchorPreset.Stretch, new Vector2(-48f, -12f), Vector2.Zero, UiTheme.TextLight);
        text.Wrap = false;
        SaveWarningBanner banner = canvas.SceneObject.AddComponent<SaveWarningBanner>();
        banner.hideAt = Time.UnscaledTime + ShownSeconds;
        Objects.KeepAcrossScenes(canvas.SceneObject);
        return banner;
    }

    protected override void OnFrame()
    {
        if (Time.UnscaledTime >= hideAt) Objects.Destroy(SceneObject);
    }
}
