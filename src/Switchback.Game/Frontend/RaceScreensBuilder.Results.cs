using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;

namespace Switchback.Game.Frontend;

// The result screens and the finish arrow.
public static partial class RaceScreensBuilder
{
    private static void BuildFail(UIManager ui, ResultCards cards)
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
        cards.failDistanceText = NoWrap(UiFactory.Label(c, "MetresLeft", "", UiTheme.Body, AnchorPreset.TopCenter, new Vector2(760f, 80f),
            new Vector2(0f, -330f), UiTheme.TextDark, UiFontStyle.Bold));

        ui.failFirstButton = UiFactory.Button(c, ContinueButton, "CONTINUE", () => GameManager.Instance?.RespwonPlayerAtRewarded(), AnchorPreset.BottomCenter,
            new Vector2(680f, 190f), new Vector2(0f, 250f), UiTheme.Accent, UiTheme.AccentShade);
        UiFactory.Button(c, RetryButton, "RETRY", () => GameManager.Instance?.BUTTON_RetryLevel(), AnchorPreset.BottomCenter,
            new Vector2(680f, 160f), new Vector2(0f, 60f), UiTheme.Sky, UiTheme.SkyShade);
    }

    private static void BuildWin(UIManager ui, ResultCards cards)
    {
        Transform screen = ui.winPanel!.Transform;
        UiFactory.Image(screen, "Backdrop", AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero, Backdrop);
        LayoutRect shower = UiFactory.Group(screen, "Confetti", AnchorPreset.Stretch, Vector2.Zero).Fill();
        cards.confetti = shower.SceneObject.AddComponent<Confetti>();

        // Top to bottom: ribbon, placing, cheer, time, the standings, the race points, the buttons. The card's top
        // stays under the floating "+n pts" label, which shares the in-race anchor's spot.
        // The card's bottom sits on the line above the banner.
        // FinishFraming keeps the rider where this card leaves the picture free.
        Image card = UiFactory.Panel(screen, "Card", AnchorPreset.Center, new Vector2(WinCardWidth, WinCardHeight),
            new Vector2(0f, AboveBanner + WinCardHeight / 2f - HalfReferenceHeight));
        Transform c = card.Transform;
        Image ribbon = UiFactory.Image(c, "Ribbon", AnchorPreset.TopCenter, new Vector2(680f, 150f), new Vector2(0f, 75f), UiTheme.Primary, 44f);
        ribbon.Shadow = new UiShadow(UiTheme.PrimaryShade, new Vector2(0f, -12f));
        cards.winRibbon = ribbon;
        Text title = UiFactory.Label(ribbon.Transform, "Title", "FINISH!", UiTheme.Heading, AnchorPreset.Stretch, Vector2.Zero, Vector2.Zero,
            UiTheme.TextLight, UiFontStyle.Bold);
        title.Wrap = false;

        ui.positionText = UiFactory.Label(c, "Placing", "1st", UiTheme.Display * 1.15f, AnchorPreset.TopCenter, new Vector2(760f, 180f),
            new Vector2(0f, -70f), UiTheme.Accent, UiFontStyle.Bold);
        ui.positionText.Wrap = false;
        ui.positionText.ShadowColor = new Color4(0.3f, 0.2f, 0f, 0.3f);
        ui.positionText.ShadowOffset = new Vector2(0f, -8f);
        cards.placingText = ui.positionText;
        cards.cheerText = NoWrap(UiFactory.Label(c, "Cheer", "", UiTheme.Caption, AnchorPreset.TopCenter, new Vector2(760f, 56f),
            new Vector2(0f, -252f), UiTheme.TextDark, UiFontStyle.Bold));
        cards.timeText = NoWrap(UiFactory.Label(c, "Time", "", UiTheme.Body, AnchorPreset.TopCenter, new Vector2(760f, 70f),
            new Vector2(0f, -312f), UiTheme.TextDark, UiFontStyle.Bold));

        for (int i = 0; i < ResultCards.Rows; i++)
        {
            // The player's own line stands a little apart from the top three.
            float y = -398f - i * 62f - (i == 3 ? 10f : 0f);
            Image row = UiFactory.Image(c, "Standing " + (i + 1), AnchorPreset.TopCenter, new Vector2(760f, 56f), new Vector2(0f, y), Color4.Clear, 18f);
            row.PointerTarget = false;
            Transform r = row.Transform;
            cards.rowBacks[i] = row;
            cards.rowPlaces[i] = NoWrap(UiFactory.Label(r, "Place", "", UiTheme.Small, AnchorPreset.MiddleLeft, new Vector2(130f, 56f),
                new Vector2(50f, 0f), UiTheme.TextMuted, UiFontStyle.Bold, TextAlignment.Left));
            cards.rowNames[i] = NoWrap(UiFactory.Label(r, "Name", "", UiTheme.Small, AnchorPreset.MiddleLeft, new Vector2(330f, 56f),
                new Vector2(190f, 0f), UiTheme.TextDark, UiFontStyle.Bold, TextAlignment.Left));
            cards.rowTimes[i] = NoWrap(UiFactory.Label(r, "Time", "", UiTheme.Small, AnchorPreset.MiddleRight, new Vector2(220f, 56f),
                new Vector2(-50f, 0f), UiTheme.TextDark, UiFontStyle.Bold, TextAlignment.Right));
            row.SceneObject.SetActive(false);
        }

        UiFactory.Label(c, "PointsCaption", "RACE POINTS", UiTheme.Small, AnchorPreset.TopCenter, new Vector2(760f, 40f), new Vector2(0f, -662f),
            UiTheme.TextMuted, UiFontStyle.Bold);
        ui.pointsCollectedInLevel = UiFactory.Label(c, "RacePoints", "+0 pts", UiTheme.Heading, AnchorPreset.TopCenter, new Vector2(760f, 86f),
            new Vector2(0f, -712f), UiTheme.Primary, UiFontStyle.Bold);
        ui.pointsCollectedInLevel.Wrap = false;

        // The buttons keep a clear gap to each other and to the race points over them, which grow wide with a big haul.
        ui.winFirstButton = UiFactory.Button(c, NextLevelButton, "NEXT LEVEL", () => GameManager.Instance?.BUTTON_NextLevel(), AnchorPreset.BottomCenter,
            new Vector2(680f, 130f), new Vector2(0f, 154f));
        UiFactory.Button(c, RetryButton, "RETRY", () => GameManager.Instance?.BUTTON_RetryLevel(), AnchorPreset.BottomCenter,
            new Vector2(680f, 110f), new Vector2(0f, 24f), UiTheme.Sky, UiTheme.SkyShade);
    }

    private static Text NoWrap(Text label)
    {
        label.Wrap = false;
        return label;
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
