using Switchback.Engine;
using Switchback.Engine.UI;
using Switchback.Game.Presentation;
using Switchback.Game.Services;
using Switchback.Game.Tests.Services;
using Switchback.Game.Tests.Support;

namespace Switchback.Game.Tests.Presentation;

/// <summary>Every screen of a level, on a wide, a tall and a large window: nothing covers anything else that the
/// player reads or presses, and neither the house banner at the bottom nor the save warning covers any of it.</summary>
public class ScreenLayoutTests
{
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        foreach ((int w, int h) in new[] { (1280, 720), (540, 960), (1920, 1080) })
            foreach (string screen in new[] { "Main", "Game", "Fail", "Win" })
                data.Add(w, h, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void NoTwoTextsOrButtonsOverlap_AndNoneLiesUnderTheBannerOrTheSaveWarning(int width, int height, string screen)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(GameManager.FirstLevelBuildIndex, seed: 2);
        f.Headless.Backend.ScreenWidth = width;
        f.Headless.Backend.ScreenHeight = height;
        f.Bot.Enabled = false; // the screens are looked at, not played
        f.Step(10);
        UIManager ui = UIManager.Instance!;
        ui.levelText!.Value = "LEVEL 100";
        foreach (Text p in ui.points!) p.Value = "11000 / 25000 pts";
        CanvasGroup panel = screen switch
        {
            "Main" => ui.mainPanel!,
            "Game" => ui.gamePanel!,
            "Fail" => ui.failPanel!,
            _ => ui.winPanel!,
        };
        switch (screen)
        {
            case "Game": ui.ToggleGame(); break;
            case "Fail": ui.ToggleFail(); break;
            case "Win":
                SaveDataManager.SaveData.pointsCollectedInLevel = 10100; // a big haul: "+11100 pts"
                ui.ToggleWin();
                break;
        }
        SaveWarningBanner.Show();
        f.Step(120);

        Canvas canvas = panel.GetComponentInParent<Canvas>()!;
        Image strip = UiPointer.Find<Image>("Strip");
        Assert.True(strip.SceneObject.ActiveInHierarchy && strip.Canvas!.ScaleFactor == canvas.ScaleFactor);
        var banner = new UiRect((canvas.Size.X - HouseAdPresenter.BannerSize.X) / 2f, 0f, HouseAdPresenter.BannerSize.X, HouseAdPresenter.BannerSize.Y);
        UiFonts fonts = UiFonts.Of(f.Host);
        var items = new List<(string Name, UiRect Rect)>();
        foreach (Button b in panel.GetComponentsInChildren<Button>())
        {
            if (b.SceneObject.ActiveInHierarchy) items.Add(("button " + b.Name, b.Rect));
        }
        foreach (Text t in panel.GetComponentsInChildren<Text>())
        {
            if (!t.SceneObject.ActiveInHierarchy || t.Value.Length == 0 || t.GetComponentInParent<Button>() != null) continue;
            items.Add(($"text '{t.Value}'", Ink(t, fonts)));
        }
        Assert.NotEmpty(items);
        var faults = new List<string>();
        for (int i = 0; i < items.Count; i++)
        {
            if (Overlap(items[i].Rect, banner) > 1f) faults.Add($"{items[i].Name} lies under the banner");
            if (Overlap(items[i].Rect, strip.Rect) > 1f) faults.Add($"{items[i].Name} lies under the save warning");
            for (int j = i + 1; j < items.Count; j++)
            {
                // Two that touch read as one (a number run into the button under it), so each keeps a small margin.
                if (Overlap(Grown(items[i].Rect, Clearance / 2f), Grown(items[j].Rect, Clearance / 2f)) > 1f)
                    faults.Add($"{items[i].Name} at {items[i].Rect} lies within {Clearance} units of {items[j].Name} at {items[j].Rect}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    /// <summary>A new player's first race shows the controls hint; it leaves the distance read-out under it in view.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    public void TheFirstRacesControlsHint_DoesNotCoverTheDistanceReadOut(int width, int height)
    {
        using LevelRaceFixture f = LevelRaceFixture.AtLevel(GameManager.FirstLevelBuildIndex, seed: 2);
        f.Headless.Backend.ScreenWidth = width;
        f.Headless.Backend.ScreenHeight = height;
        f.Bot.Enabled = false;
        Switchback.Engine.Input.ScriptedInput keys = Switchback.Engine.Input.InputState.Of(f.Host).UseScript();
        keys.SetKey(Switchback.Engine.Input.Key.Enter, true); // presses Play
        f.StepUntilRacing(120);
        keys.SetKey(Switchback.Engine.Input.Key.Enter, false);
        f.Step(5);

        LayoutRect hint = UiPointer.Find<LayoutRect>("ControlsHint");
        Assert.Equal(1f, hint.GetComponent<CanvasGroup>()!.Alpha);
        UiRect distance = UiPointer.Find<LayoutRect>("Distance").Rect;
        Assert.True(Overlap(hint.Rect, distance) == 0f, $"the hint at {hint.Rect} covers the distance read-out at {distance}");
    }

    /// <summary>The part of a text's rectangle that its letters cover, placed as its alignment says.</summary>
    private static UiRect Ink(Text t, UiFonts fonts)
    {
        TextLayout layout = t.EnsureLayout(fonts);
        UiRect r = t.Rect;
        (float hx, float vy) = t.Alignment switch
        {
            TextAlignment.TopLeft => (0f, 1f), TextAlignment.Top => (0.5f, 1f), TextAlignment.TopRight => (1f, 1f),
            TextAlignment.Left => (0f, 0.5f), TextAlignment.Center => (0.5f, 0.5f), TextAlignment.Right => (1f, 0.5f),
            TextAlignment.BottomLeft => (0f, 0f), TextAlignment.Bottom => (0.5f, 0f), _ => (1f, 0f),
        };
        return new UiRect(r.X + (r.Width - layout.Width) * hx, r.Y + (r.Height - layout.Height) * vy, layout.Width, layout.Height);
    }

    /// <summary>Canvas units kept clear between any two texts or buttons: a few pixels on the smallest window.</summary>
    private const float Clearance = 12f;

    private static UiRect Grown(UiRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static float Overlap(UiRect a, UiRect b) =>
        MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X)) * MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y));
}
