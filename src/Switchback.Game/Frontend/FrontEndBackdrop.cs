/*
 * Paints the static and drifting layers that a front-end screen puts its own controls on. Build
 * adds the layers back to front as children of the given parent: sky, sun, clouds, then ridges, so
 * the order of its calls is the depth order. Title is separate and must come after Build on the
 * same parent, as the consent screen does, or the opaque sky would cover the text. Nothing is kept
 * here: once built, the images belong to the parent, and only the clouds go on changing, through
 * their own endless tweens.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;

namespace Switchback.Game.Frontend;

/// <summary>
/// The scenery behind the front-end screens (consent and start-up): a morning sky with the sun and drifting
/// clouds over three mountain ridges, and the game's title. It fills any window: the ridges stretch along the
/// bottom edge and the title stays at the top centre.
/// </summary>
public static class FrontEndBackdrop
{
    public static readonly Color4 SkyTop = Color4.FromBytes(0x2F, 0x8C, 0xE8);
    public static readonly Color4 SkyBottom = Color4.FromBytes(0xC9, 0xEC, 0xFF);

    /// <summary>Builds the scenery under <paramref name="parent"/> (a canvas or a full-canvas screen).</summary>
    public static void Build(Transform parent)
    {
        // Zero size and offset under a stretch anchor fill the parent, and the white tint leaves
        // the gradient's own colours as they are.
        Image sky = UiFactory.Image(parent, "Sky", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Color4.White);
        sky.Sprite = ScreenArt.VerticalGradient(SkyTop, SkyBottom);
        sky.PointerTarget = false;

        // The corner radius of 130 is half the 260 side, which makes the square a disc.
        Image sun = UiFactory.Image(parent, "Sun", AnchorPreset.TopCenter, new Vector2(260f, 260f), new Vector2(-820f, -330f),
            Color4.FromBytes(0xFF, 0xF1, 0xB8, 0xE6), 130f);
        sun.Shadow = new UiShadow(Color4.FromBytes(0xFF, 0xF1, 0xB8, 0x66), Vector2.Zero, 60f);
        sun.PointerTarget = false;

        Cloud(parent, new Vector2(-420f, -470f), 1f, 70f);
        Cloud(parent, new Vector2(520f, -700f), 0.75f, -55f);
        Cloud(parent, new Vector2(-900f, -820f), 0.6f, 40f);
        Cloud(parent, new Vector2(1100f, -380f), 0.9f, -35f);

        // All three stand on the bottom edge, so heights must fall from far to near (700, 500,
        // 280) for each ridge to show above the one in front.
        Ridge(parent, "FarRidge", 700f, Color4.FromBytes(0x9C, 0xCB, 0xEE), 0.4f, 1f);
        Ridge(parent, "MiddleRidge", 500f, Color4.FromBytes(0x6F, 0xC2, 0x86), 2.1f, 0.7f);
        Ridge(parent, "NearRidge", 280f, Color4.FromBytes(0x3E, 0x9E, 0x5F), 4.3f, 0.4f);
    }

    /// <summary>The game's name and strapline at the top centre.</summary>
    public static void Title(Transform parent)
    {
        Text name = UiFactory.Label(parent, "Title", "SWITCHBACK", 150f, AnchorPreset.TopCenter, new Vector2(1040f, 180f), new Vector2(0f, -70f),
            UiTheme.TextLight, UiFontStyle.BoldItalic);
        name.Wrap = false;
        name.ShadowColor = new Color4(0.05f, 0.2f, 0.45f, 0.45f);
        name.ShadowOffset = new Vector2(0f, -10f);
        // The title box runs from 70 to 250 below the top edge, so a strapline starting at 246
        // sits right under it; move the two together.
        Text strap = UiFactory.Label(parent, "Strapline", "DOWNHILL BIKE RACING", UiTheme.Small, AnchorPreset.TopCenter, new Vector2(900f, 56f),
            new Vector2(0f, -246f), new Color4(1f, 1f, 1f, 0.92f), UiFontStyle.Bold);
        strap.ShadowColor = new Color4(0.05f, 0.2f, 0.45f, 0.35f);
    }

    /// <summary>
    /// Sizes, puff offsets and corner radii all take the scale, so the shape holds: at 0.6 the base
    /// is 216 by 54 with radius 27, still half its height. The drift is not scaled.
    /// </summary>
    private static void Cloud(Transform parent, Vector2 at, float scale, float drift)
    {
        LayoutRect cloud = UiFactory.Group(parent, "Cloud", AnchorPreset.TopCenter, new Vector2(360f, 140f) * scale, at);
        Color4 white = new(1f, 1f, 1f, 0.85f);
        UiFactory.Image(cloud.Transform, "Base", AnchorPreset.BottomCenter, new Vector2(360f, 90f) * scale, Vector2.Zero, white, 45f * scale).PointerTarget = false;
        UiFactory.Image(cloud.Transform, "Puff", AnchorPreset.BottomCenter, new Vector2(170f, 140f) * scale, new Vector2(-30f, 20f) * scale, white, 70f * scale).PointerTarget = false;
        UiFactory.Image(cloud.Transform, "Puff", AnchorPreset.BottomCenter, new Vector2(130f, 110f) * scale, new Vector2(75f, 15f) * scale, white, 55f * scale).PointerTarget = false;
        // The tween moves the group, so its three images travel as one. The target is absolute:
        // the first cloud swings between x -420 and -350, six seconds each way.
        Tweens.MoveAnchored(cloud, at + new Vector2(drift, 0f), 6f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong).InRealTime();
    }

    private static void Ridge(Transform parent, string name, float height, Color4 color, float phase, float roughness)
    {
        // Width 0 adds nothing to the stretched width, so the ridge spans the parent at any window
        // size.
        Image ridge = UiFactory.Image(parent, name, AnchorPreset.StretchBottom, new Vector2(0f, height), Vector2.Zero, color);
        ridge.Sprite = ScreenArt.Ridge(phase, roughness);
        ridge.PointerTarget = false;
    }
}
