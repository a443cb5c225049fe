using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Tweening;
using Switchback.Engine.UI;
using Switchback.Game.Services;

namespace Switchback.Game.Frontend;

/// <summary>
/// Small signs on a level's main screen that show which A/B variant the player is in: each carries an
/// <see cref="ABTestObject"/>, so it is visible only while the announced test type is its own. The baseline
/// (<see cref="ABTestType.Control"/>) has no sign. See docs/settings.md, "Signs on the main screen".
/// </summary>
public static class ABTestSigns
{
    /// <summary>Where <see cref="AddTo"/> puts the signs when not told otherwise: under the level card and the title.</summary>
    public static readonly Vector2 DefaultOffset = new(0f, -540f);

    /// <summary>Adds the sign of every variant that has one to <paramref name="screen"/> (the main screen's
    /// root), all at one place since at most one is visible; gives the signs' A/B objects.</summary>
    public static ABTestObject[] AddTo(Transform screen, AnchorPreset anchor = AnchorPreset.TopCenter, Vector2? offset = null)
    {
        Vector2 at = offset ?? DefaultOffset;
        return
        [
            Sign(screen, ABTestType.Canyon, "Canyon week!", UiTheme.Accent, UiTheme.AccentShade, anchor, at),
            Sign(screen, ABTestType.TestAB, "New tracks to try!", UiTheme.Sky, UiTheme.SkyShade, anchor, at),
        ];
    }

    /// <summary>One sign: a bright pill with <paramref name="text"/>, shown only for <paramref name="type"/>.</summary>
    public static ABTestObject Sign(Transform parent, ABTestType type, string text, Color4 color, Color4 shade, AnchorPreset anchor, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(text);
        float width = MathF.Max(360f, 40f + text.Length * 30f);
        Image pill = UiFactory.Image(parent, "AB Sign " + type, anchor, new Vector2(width, 110f), offset, color, 55f);
        SceneObject obj = pill.SceneObject;
        obj.SetActive(false);
        pill.Shadow = new UiShadow(shade, new Vector2(0f, -10f));
        pill.OutlineColor = Color4.White;
        pill.OutlineWidth = 6f;
        pill.PointerTarget = false;
        Text label = UiFactory.Label(pill.Transform, "Text", text, 54f, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, UiTheme.TextLight, UiFontStyle.BoldItalic);
        label.Wrap = false;
        label.ShadowColor = new Color4(0f, 0f, 0f, 0.2f);
        ABTestObject ab = obj.AddComponent<ABTestObject>();
        ab.abType = type;
        obj.SetActive(true);
        Tweens.Scale(pill.Transform, new Vector3(1.06f, 1.06f, 1f), 0.9f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.PingPong).InRealTime();
        return ab;
    }
}
