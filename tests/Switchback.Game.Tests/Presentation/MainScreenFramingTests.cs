using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Game.Frontend;
using Switchback.Game.Presentation;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Presentation;

public class MainScreenFramingTests
{
    /// <summary>
    /// The first level's main screen on a wide and a tall window: the play button and the points card cover
    /// neither the player's rider (its bike and body, ground to helmet) nor the road over the next 25 m.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(540, 960)]
    public void MainScreen_LeavesTheRiderAndTheRoadAheadInView(int width, int height)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(2, seed: 2);
        f.Headless.Backend.ScreenWidth = width;
        f.Headless.Backend.ScreenHeight = height;
        f.Step(60);
        Assert.False(f.Racing, "still on the main screen");

        UIManager ui = UIManager.Instance!;
        Camera camera = RenderWorld.Of(f.Host).MainCamera!;
        Canvas canvas = ui.mainPanel!.GetComponentInParent<Canvas>()!;
        UiElement play = ui.mainPanel.GetComponentsInChildren<Button>().Single(b => b.Name == RaceScreensBuilder.PlayButton);
        UiElement card = ui.mainPanel.GetComponentsInChildren<Image>().Single(i => i.Name == "LevelCard");

        Transform rider = f.Player.Transform;
        List<(string What, Vector3 At)> keep = RiderPoints(rider);
        for (float ahead = 4f; ahead <= 25f; ahead += 3f) keep.Add(($"the road {ahead} m ahead", rider.TransformPoint(new Vector3(0f, 0f, ahead))));

        foreach ((string what, Vector3 at) in keep)
        {
            Vector3 screen = camera.WorldToScreenPoint(at);
            Assert.True(screen.Z > 0f && screen.X >= 0f && screen.X <= width && screen.Y >= 0f && screen.Y <= height, $"{what} is in view");
            Vector2 point = canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
            Assert.False(play.Rect.Contains(point), $"the play button covers {what} at {point}");
            Assert.False(card.Rect.Contains(point), $"the points card covers {what} at {point}");
        }
    }

    /// <summary>Points over the rider's bike and body, from the ground to the helmet.</summary>
    internal static List<(string What, Vector3 At)> RiderPoints(Transform rider)
    {
        var keep = new List<(string What, Vector3 At)>();
        foreach (float side in new[] { -0.45f, 0f, 0.45f })
            foreach (float up in new[] { 0.1f, 0.9f, 1.8f })
                foreach (float along in new[] { -0.8f, 0f, 0.8f })
                    keep.Add(("the rider", rider.TransformPoint(new Vector3(side, up, along))));
        return keep;
    }
}
