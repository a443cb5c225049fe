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
    /// <summary>Above every screen of the game.</summary>
    public const int SortOrder = 1000;

    private static readonly string[] Captions = ["Loading", "Loading.", "Loading..", "Loading..."];

    public Image? fill;
    public Text? caption;

    /// <summary>Shows the card over every scene that <paramref name="host"/> builds in steps.</summary>
    public static void ShowOnBuilds(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        LevelLoadingCard? card = null;
        host.Scenes.BuildStarted += _ =>
        {
            if (card == null || !card.IsAlive) card = Create();
            card.Show(0f, host.Backend.RealTime);
        };
        host.Scenes.BuildStepped += (_, share) => card?.Show(share, host.Backend.RealTime);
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
        if (fill != null) fill.FillAmount = Math.Clamp(share, 0.04f, 1f);
        string text = Captions[(int)(realTime * 3.0) % Captions.Length];
        if (caption != null && caption.Value != text) caption.Value = text;
    }

    protected override void OnFrame()
    {
        if (!Host.Scenes.IsBuilding) SceneObject.SetActive(false);
    }
}
