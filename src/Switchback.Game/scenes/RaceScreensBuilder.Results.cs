/*
 * Fills the fail and win panels with a card, a ribbon title and buttons, and builds the arrow that
 * hangs in front of the camera. Both screen methods add to panels the UIManager already holds, so
 * those must be assigned first. BuildWin also stores its placing and points labels on the
 * UIManager, where other code can reach them. Buttons carry no state of their own and pass the
 * press to the current GameManager.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;

namespace Switchback.Game;

// The result screens and the finish arrow.
public static partial class RaceScreensBuilder
{
    private static void BuildFail(UIManager ui)
    {
        // The panel must exist by now: the null-forgiving mark only quiets the compiler, and a
        // missing panel throws here.
        Transform screen = ui.failPanel!.Transform;
        UiFactory.Image(screen, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Backdrop);

        Image card = UiFactory.Panel(screen, "Card", AnchorPreset.Center, new Vector2(860f, 900f), new Vector2(0f, -120f));
        Transform c = card.Transform;
        // Raising the ribbon by 75, half its height of 150, makes it straddle the card's top edge.
        Image ribbon = UiFactory.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(680f, 150f), new Vector2(0f, 75f), UiTheme.Danger, 44f);
        ribbon.Shadow = new UiShadow(UiTheme.DangerShade, new Vector2(0f, -12f));
        Text title = UiFactory.Label(ribbon.Transform, "Title", "WIPED OUT!", UiTheme.Heading, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero,
            UiTheme.TextLight, UiFontStyle.Bold);
        title.Wrap = false;
        UiFactory.Label(c, "Message", "Shake it off and pick up\nright where you fell.", UiTheme.Body, AnchorPreset.TopCenter,
            new Vector2(760f, 180f), new Vector2(0f, -140f), UiTheme.TextMuted, UiFontStyle.Bold);

        // GameManager.Instance is read when the button is pressed, not when it is built, so the
        // screen can be made before the manager exists. With no manager, a press does nothing.
        UiFactory.Button(c, ContinueButton, "CONTINUE", () => GameManager.Instance?.RespwonPlayerAtRewarded(), AnchorPreset.BottomCenter,
            new Vector2(680f, 190f), new Vector2(0f, 250f), UiTheme.Accent, UiTheme.AccentShade);
        // Bottom offsets stack upward: this button covers 60 to 220 and the one above starts at
        // 250, a gap of 30. Changing a height means moving the button above it.
        UiFactory.Button(c, RetryButton, "RETRY", () => GameManager.Instance?.BUTTON_RetryLevel(), AnchorPreset.BottomCenter,
            new Vector2(680f, 160f), new Vector2(0f, 60f), UiTheme.Sky, UiTheme.SkyShade);
    }

    private static void BuildWin(UIManager ui)
    {
        Transform screen = ui.winPanel!.Transform;
        UiFactory.Image(screen, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Backdrop);

        Image card = UiFactory.Panel(screen, "Card", AnchorPreset.Center, new Vector2(860f, 1040f), new Vector2(0f, -200f));
        Transform c = card.Transform;
        Image ribbon = UiFactory.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(680f, 150f), new Vector2(0f, 75f), UiTheme.Primary, 44f);
        ribbon.Shadow = new UiShadow(UiTheme.PrimaryShade, new Vector2(0f, -12f));
        Text title = UiFactory.Label(ribbon.Transform, "Title", "FINISH!", UiTheme.Heading, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero,
            UiTheme.TextLight, UiFontStyle.Bold);
        title.Wrap = false;

        // The label is kept on the UIManager so its text can be changed after building; "1st" is
        // only the starting text, as "+0 pts" is for the points.
        ui.positionText = UiFactory.Label(c, "Placing", "1st", UiTheme.Display * 1.4f, AnchorPreset.TopCenter, new Vector2(760f, 240f),
            new Vector2(0f, -100f), UiTheme.Accent, UiFontStyle.Bold);
        ui.positionText.Wrap = false;
        ui.positionText.ShadowColor = new Color4(0.6f, 0.38f, 0f, 0.45f);
        ui.positionText.ShadowOffset = new Vector2(0f, -8f);
        // Top offsets stack downward: the placing ends at 100 + 240 = 340, this caption covers 350
        // to 400, and the points start at 400.
        UiFactory.Label(c, "PointsCaption", "RACE POINTS", UiTheme.Small, AnchorPreset.TopCenter, new Vector2(760f, 50f), new Vector2(0f, -350f),
            UiTheme.TextMuted, UiFontStyle.Bold);
        ui.pointsCollectedInLevel = UiFactory.Label(c, "RacePoints", "+0 pts", UiTheme.Title, AnchorPreset.TopCenter, new Vector2(760f, 130f),
            new Vector2(0f, -400f), UiTheme.Primary, UiFontStyle.Bold);
        ui.pointsCollectedInLevel.Wrap = false;

        UiFactory.Button(c, NextLevelButton, "NEXT LEVEL", () => GameManager.Instance?.BUTTON_NextLevel(), AnchorPreset.BottomCenter,
            new Vector2(680f, 190f), new Vector2(0f, 250f));
        UiFactory.Button(c, RetryButton, "RETRY", () => GameManager.Instance?.BUTTON_RetryLevel(), AnchorPreset.BottomCenter,
            new Vector2(680f, 160f), new Vector2(0f, 60f), UiTheme.Sky, UiTheme.SkyShade);
    }

    /// <summary>A chunky arrow along +Z (a shaft and a head), a few centimetres long: it sits a hand's breadth in
    /// front of the lens.</summary>
    private static void BuildArrow(Transform mainCamera)
    {
        // As a child of the camera the arrow keeps its place in the view while the camera moves
        // and turns.
        var arrow = new SceneObject("Finish Arrow", mainCamera);
        arrow.Transform.LocalPosition = new Vector3(0f, 0.2f, 0.34f);
        // Unlit materials keep the arrow's colours the same whatever the scene's light direction.
        var body = new Material(UiTheme.Accent, "Arrow") { Shader = MaterialShader.Unlit };
        var edge = new Material(UiTheme.AccentShade, "Arrow Edge") { Shader = MaterialShader.Unlit };
        // Cylinders and cones stand along +Y; a quarter turn about X lays them along +Z, the way
        // the arrow points.
        Quaternion alongZ = Quat.Euler(90f, 0f, 0f);

        var shaft = new SceneObject("Shaft", arrow.Transform);
        // Half the length of 0.04 either side puts the shaft at z -0.032 to 0.008, just inside the
        // head, which starts at 0.007. Moving one without the other can open a gap.
        shaft.Transform.LocalPosition = new Vector3(0f, 0f, -0.012f);
        shaft.Transform.LocalRotation = alongZ;
        MeshRenderer.AddTo(shaft, Mesh.Cylinder(0.0065f, 0.04f, 16), body);

        var head = new SceneObject("Head", arrow.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 0f, 0.022f);
        head.Transform.LocalRotation = alongZ;
        MeshRenderer.AddTo(head, Mesh.Cone(0.017f, 0.03f, 20), body);

        // The collar covers the joint between shaft and head. Its radius of 0.0175 is slightly
        // more than the head's 0.017, so it shows as a darker rim.
        var collar = new SceneObject("Collar", arrow.Transform);
        collar.Transform.LocalPosition = new Vector3(0f, 0f, 0.0065f);
        collar.Transform.LocalRotation = alongZ;
        MeshRenderer.AddTo(collar, Mesh.Cylinder(0.0175f, 0.002f, 20), edge);

        arrow.AddComponent<Arrow>();
    }
}
