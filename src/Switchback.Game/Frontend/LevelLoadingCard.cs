using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;

namespace Switchback.Game.Frontend;

/// <summary>
/// What a player sees while a level is built over loading frames (the next level, a restart, the first level
/// after the start-up screen): the start-up screen's scenery, title and loading panel, above every other screen,
/// its bar showing the share of the level built. The card is made once per run, kept across scenes, shown when a
/// build in steps starts and updated by every loading frame (no hook runs in those); it hides itself in the first
/// frame of the built level, so that frame shows the level and no frame in between shows neither.
/// </summary>
public sealed class LevelLoadingCard : Behaviour
{
    /// <summary>Above the game's screens, below the house advertisement banner and the warnings, which stay in view
    /// across loads as they are on the screens either side.</summary>
    public const int SortOrder = 900;

    private static readonly string[] Captions = ["Loading", "Loading.", "Loading..", "Loading..."];

    public Image? fill;
    public Text? caption;

    [NonSerialized] private float from;

    /// <summary>The run's card and where the next card's bar starts.</summary>
    private sealed class Presenter
    {
        public LevelLoadingCard? Card;
        public float From;
    }

    /// <summary>Shows the card over every scene that <paramref name="host"/> builds in steps.</summary>
    public static void ShowOnBuilds(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Presenter presenter = host.Modules.GetOrAdd(() => new Presenter());
        host.Scenes.BuildStarted += _ =>
        {
            if (presenter.Card is not { IsAlive: true }) presenter.Card = Create();
            presenter.Card.from = presenter.From;
            presenter.From = 0f;
            presenter.Card.Show(0f, host.Backend.RealTime);
        };
        host.Scenes.BuildStepped += (_, share) => presenter.Card?.Show(share, host.Backend.RealTime);
    }

    /// <summary>Has the next card's bar go on from <paramref name="fill"/> (0 to 1), where the screen that asks for the
    /// load leaves its own bar (the start-up screen), rather than jump back to empty.</summary>
    public static void ContinueFrom(GameHost host, float fill)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Modules.Get<Presenter>() is { } presenter) presenter.From = Math.Clamp(fill, 0f, 1f);
    }

    private static LevelLoadingCard Create()
    {
        Canvas canvas = UiFactory.Canvas("Level Loading", SortOrder);
        SceneObject obj = canvas.SceneObject;
        obj.SetActive(false);
        Objects.KeepAcrossScenes(obj);
        (Text caption, Image fill, _) = StartupSceneBuilder.LoadingPanel(canvas.Transform);
        LevelLoadingCard card = obj.AddComponent<LevelLoadingCard>();
        card.caption = caption;
        card.fill = fill;
        return card;
    }

    private void Show(float share, double realTime)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        if (fill != null) fill.FillAmount = Math.Clamp(from + (1f - from) * share, 0.04f, 1f);
        string text = Captions[(int)(realTime * 3.0) % Captions.Length];
        if (caption != null && caption.Value != text) caption.Value = text;
    }

    protected override void OnFrame()
    {
        if (!Host.Scenes.IsBuilding) SceneObject.SetActive(false);
    }
}
