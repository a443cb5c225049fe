using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;

namespace Switchback.Benchmarks;

/// <summary>
/// A sample overlay in the game's look: a points-level badge, the placing, a coin counter, a centre card with
/// rich text, a speed gauge and a pulsing play button, and a distance bar. Build it into any scene to check the
/// UI on a window (<see cref="Build"/>), or use <see cref="Scene"/> as a scene builder of its own.
/// </summary>
public static class UiShowcase
{
    public static void Scene(Scene _) => Build();

    public static Canvas Build()
    {
        Canvas canvas = UiFactory.Canvas("UI Showcase");
        Transform root = UiFactory.Screen(canvas.Transform, "Main").Transform;

        // Top left: the points level.
        Image badge = UiFactory.Panel(root, "LevelBadge", AnchorPreset.TopLeft, new Vector2(460f, 210f), new Vector2(40f, -40f));
        UiFactory.Label(badge.Transform, "Level", "LEVEL 3", UiTheme.Heading, AnchorPreset.TopLeft, new Vector2(400f, 90f), new Vector2(34f, -22f),
            UiTheme.TextDark, UiFontStyle.Bold, TextAlignment.Left);
        Image levelFill = UiFactory.FillBar(badge.Transform, "LevelFill", AnchorPreset.BottomLeft, new Vector2(392f, 44f), new Vector2(34f, 60f),
            UiTheme.Sky, 0.62f);
        UiFactory.Label(badge.Transform, "Points", "1550 / 2500 pts", UiTheme.Small, AnchorPreset.BottomLeft, new Vector2(392f, 44f),
            new Vector2(34f, 14f), UiTheme.TextMuted, alignment: TextAlignment.Left);

        // Top centre: the placing.
        // Top centre, under the top row so it never collides with the corners on a narrow phone.
        var textShadow = new Color4(0.1f, 0.2f, 0.4f, 0.4f);
        UiFactory.Label(root, "Placing", "<b>2<size=60%>nd</size></b>", UiTheme.Display, AnchorPreset.TopCenter, new Vector2(400f, 170f),
            new Vector2(0f, -270f), UiTheme.TextLight).ShadowColor = textShadow;
        UiFactory.Label(root, "Field", "of 12 riders", UiTheme.Caption, AnchorPreset.TopCenter, new Vector2(400f, 60f), new Vector2(0f, -440f),
            UiTheme.TextLight, UiFontStyle.Italic).ShadowColor = textShadow;

        // Top right: coins.
        Image coins = UiFactory.Image(root, "Coins", AnchorPreset.TopRight, new Vector2(330f, 110f), new Vector2(-40f, -60f),
            UiTheme.PanelDark, 55f);
        UiFactory.Image(coins.Transform, "Coin", AnchorPreset.MiddleLeft, new Vector2(76f, 76f), new Vector2(18f, 0f), UiTheme.Accent, 38f)
            .OutlineColor = UiTheme.AccentShade;
        coins.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.OutlineWidth = 6f;
        UiFactory.Label(coins.Transform, "Amount", "1,250", UiTheme.Body, AnchorPreset.MiddleRight, new Vector2(210f, 100f), new Vector2(-28f, 0f),
            UiTheme.TextLight, UiFontStyle.Bold, TextAlignment.Right);

        // Centre card.
        Image card = UiFactory.Panel(root, "Card", AnchorPreset.Center, new Vector2(940f, 1000f), new Vector2(0f, -170f));
        UiFactory.Label(card.Transform, "Title", "Ready to ride?", UiTheme.Title, AnchorPreset.TopCenter, new Vector2(820f, 140f),
            new Vector2(0f, -60f), UiTheme.TextDark, UiFontStyle.Bold);
        UiFactory.Label(card.Transform, "Body",
            "Hold to keep your <b>speed</b>, slide to <i>steer</i>.\n<color=#FF5A5F><b>Knock rivals off</b></color> for <size=72><b>+100</b></size> pts!",
            UiTheme.Body, AnchorPreset.TopCenter, new Vector2(860f, 260f), new Vector2(0f, -215f), UiTheme.TextMuted);
        UiFactory.Label(card.Transform, "SpeedCaption", "TOP SPEED", UiTheme.Small, AnchorPreset.TopLeft, new Vector2(400f, 50f),
            new Vector2(80f, -520f), UiTheme.TextMuted, UiFontStyle.Bold, TextAlignment.Left);
        ScrollBar gauge = UiFactory.Gauge(card.Transform, "SpeedGauge", AnchorPreset.TopCenter, new Vector2(740f, 64f), new Vector2(0f, -580f),
            UiTheme.Accent);
        gauge.Value = 0.35f;
        Button play = UiFactory.Button(card.Transform, "Play", "PLAY", null, AnchorPreset.BottomCenter, new Vector2(600f, UiTheme.ButtonHeight),
            new Vector2(0f, 130f));
        UiFactory.Label(card.Transform, "Hint", "or tap anywhere to start", UiTheme.Small, AnchorPreset.BottomCenter, new Vector2(700f, 50f),
            new Vector2(0f, 56f), UiTheme.TextMuted, UiFontStyle.Italic);

        // Bottom: distance to the finish.
        Image distance = UiFactory.FillBar(root, "Distance", AnchorPreset.BottomCenter, new Vector2(820f, 56f), new Vector2(0f, 70f),
            UiTheme.Primary, 0.4f);
        UiFactory.Label(distance.Transform.Parent!, "Metres", "312 m", UiTheme.Caption, AnchorPreset.Center, new Vector2(400f, 56f),
            Vector2.Zero, UiTheme.TextDark, UiFontStyle.Bold);

        // A little life: the button breathes, the bars fill, and a click punches the placing.
        Tweens.Scale(play.Transform, new Vector3(1.05f, 1.05f, 1f), 0.7f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong);
        Tweens.FromTo(v => gauge.Value = v, 0.2f, 0.9f, 2.4f, gauge).WithEase(Ease.InOutCubic).WithLoops(-1, LoopMode.PingPong);
        Tweens.FromTo(v => distance.FillAmount = v, 0.15f, 0.85f, 4f, distance).WithEase(Ease.Linear).WithLoops(-1, LoopMode.PingPong);
        Transform placing = root.Find("Placing")!;
        play.OnClick = () =>
        {
            Tweens.Complete(placing, withCallbacks: false);
            Tweens.PunchScale(placing, new Vector3(0.15f), 0.15f, 1, 1f);
            levelFill.FillAmount = MathF.Min(1f, levelFill.FillAmount + 0.05f);
        };
        return canvas;
    }
}
