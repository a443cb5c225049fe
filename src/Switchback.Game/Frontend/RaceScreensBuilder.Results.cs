using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;

namespace Switchback.Game.Frontend;

// The result screens and the finish arrow.
public static partial class RaceScreensBuilder
{
    private static void BuildFail(UIManager ui)
    {
        Transform screen = ui.failPanel!.Transform;
        UiFactory.Image(screen, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Backdrop);

        Image card = UiFactory.Panel(screen, "Card", AnchorPreset.Center, new Vector2(860f, 900f), new Vector2(0f, -120f));
        Transform c = card.Transform;
        Image ribbon = UiFactory.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(680f, 150f), new Vector2(0f, 75f), UiTheme.Danger, 44f);
        ribbon.Shadow = new UiShadow(UiTheme.DangerShade, new Vector2(0f, -12f));
        Text title = UiFactory.Label(ribbon.Transform, "Title", "WIPED OUT!", UiTheme.Heading, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero,
            UiTheme.TextLight, UiFontStyle.Bold);
        title.Wrap = false;
        UiFactory.Label(c, "Message", "Shake it off and pick up\nright where you fell.", UiTheme.Body, AnchorPreset.TopCenter,
            new Vector2(760f, 180f), new Vector2(0f, -140f), UiTheme.TextMuted, UiFontStyle.Bold);

        UiFactory.Button(c, ContinueButton, "CONTINUE", () => GameManager.Instance?.RespwonPlayerAtRewarded(), AnchorPreset.BottomCenter,
            new Vector2(680f, 190f), new Vector2(0f, 250f), UiTheme.Accent, UiTheme.AccentShade);
        UiFactory.Button(c, RetryButton, "RETRY", () => GameManager.Instance?.BUTTON_RetryLevel(), AnchorPreset.BottomCenter,
            new Vector2(680f, 160f), new Vector2(0f, 60f), UiTheme.Sky, UiTheme.SkyShade);
    }

    private static void BuildWin(UIManager ui)
    {
        Transform screen = ui.winPanel!.Transform;
        UiFactory.Image(screen, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Backdrop);

        Image card = UiFactory.Panel(screen, "Card", AnchorPreset.Center, new Vector2(860f, 1040f), new Vector2(0f, -330f));
        Transform c = card.Transform;
        Image ribbon = UiFactory.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(680f, 150f), new Vector2(0f, 75f), UiTheme.Primary, 44f);
        ribbon.Shadow = new UiShadow(UiTheme.PrimaryShade, new Vector2(0f, -12f));
        Text title = UiFactory.Label(ribbon.Transform, "Title", "FINISH!", UiTheme.Heading, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero,
            UiTheme.TextLight, UiFontStyle.Bold);
        title.Wrap = false;

        ui.positionText = UiFactory.Label(c, "Placing", "1st", UiTheme.Display * 1.4f, AnchorPreset.TopCenter, new Vector2(760f, 240f),
            new Vector2(0f, -100f), UiTheme.Accent, UiFontStyle.Bold);
        ui.positionText.Wrap = false;
        ui.positionText.ShadowColor = new Color4(0.6f, 0.38f, 0f, 0.45f);
        ui.positionText.ShadowOffset = new Vector2(0f, -8f);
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

    /// <summary>A flat, chunky arrow pointing along +Z, a few centimetres long: it floats a hand's breadth in front
    /// of the lens, so this is about a fifteenth of the view's width.</summary>
    private static void BuildArrow(Transform mainCamera)
    {
        var arrow = new SceneObject("Finish Arrow", mainCamera);
        arrow.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.34f);
        var model = new SceneObject("Model", arrow.Transform);
        model.Transform.LocalScale = new Vector3(0.026f, 0.005f, 0.032f);
        // Laid back, tip up, so the plate faces the lens instead of showing it a thin edge from below.
        model.Transform.LocalRotation = Quat.Euler(-30f, 0f, 0f);
        MeshRenderer.AddTo(model, ArrowMesh(UiTheme.Accent, UiTheme.AccentShade), new Material(Color4.White, "Arrow") { Shader = MaterialShader.Unlit });
        arrow.AddComponent<Arrow>();
    }

    /// <summary>An arrow outline (tail at z = −0.5, tip at +0.5, one unit wide) extruded one unit in y: bright faces,
    /// darker sides that give it an edge against the sky.</summary>
    private static Mesh ArrowMesh(Color4 face, Color4 side)
    {
        Vector2[] outline =
        {
            new(-0.2f, -0.5f), new(0.2f, -0.5f), new(0.2f, 0f), new(0.5f, 0f), new(0f, 0.5f), new(-0.5f, 0f), new(-0.2f, 0f),
        };
        int[] faceTriangles = { 0, 2, 1, 0, 6, 2, 5, 4, 3 }; // the shaft's two halves, then the head (clockwise seen from +y)
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color4>();
        var indices = new List<int>();
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            int start = vertices.Count;
            foreach (Vector2 p in outline)
            {
                vertices.Add(new Vector3(p.X, y, p.Y));
                normals.Add(new Vector3(0f, MathF.Sign(y), 0f));
                colors.Add(face);
            }
            for (int i = 0; i < faceTriangles.Length; i += 3)
            {
                int a = start + faceTriangles[i], b = start + faceTriangles[i + 1], c = start + faceTriangles[i + 2];
                if (y > 0f) indices.AddRange(new[] { a, b, c });
                else indices.AddRange(new[] { a, c, b });
            }
        }
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 p = outline[i], q = outline[(i + 1) % outline.Length];
            var edge = new Vector2(q.X - p.X, q.Y - p.Y);
            Vector3 n = Vector3.Normalize(new Vector3(edge.Y, 0f, -edge.X)); // the outline runs anticlockwise
            int start = vertices.Count;
            vertices.AddRange(new[] { new Vector3(p.X, 0.5f, p.Y), new Vector3(q.X, 0.5f, q.Y), new Vector3(q.X, -0.5f, q.Y), new Vector3(p.X, -0.5f, p.Y) });
            for (int k = 0; k < 4; k++)
            {
                normals.Add(n);
                colors.Add(side);
            }
            indices.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        var mesh = new Mesh("Finish Arrow");
        mesh.SetData(vertices.ToArray(), indices.ToArray(), normals.ToArray(), colors.ToArray());
        return mesh;
    }
}
