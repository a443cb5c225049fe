using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Content;
using Switchback.Engine.UI;

namespace Switchback.Game.Levels;

/// <summary>
/// The level author's loop (<c>--level FILE --watch</c>): a few times a second it reads the level file, and when the
/// text has changed and still loads, it reloads the level scene from it, back at its start screen (where, before the
/// race, the camera stands where it stood unless the edit moved the start). A file saved broken keeps the last good level on screen with the loader's one-line message over it,
/// until the file is mended. It lives on an object that survives scene loads; <see cref="Start"/> puts one in place.
/// </summary>
public sealed class LevelWatcher : Behaviour
{
    /// <summary>Real seconds between two reads of the file.</summary>
    public const float PollSeconds = 0.25f;

    [NonSerialized] private GameBuildList builds = null!;
    [NonSerialized] private string file = "";
    [NonSerialized] private int sceneIndex;
    [NonSerialized] private string? lastText;
    [NonSerialized] private float nextPoll;
    [NonSerialized] private Text label = null!;
    [NonSerialized] private SceneObject banner = null!;

    /// <summary>The loader's message for the file as last read, or null while it loads.</summary>
    public string? Error { get; private set; }

    /// <summary>Reloads made since the watch began.</summary>
    public int Reloads { get; private set; }

    /// <summary>Watches <paramref name="levelFile"/>, whose level is scene <paramref name="levelScene"/> of <paramref name="buildList"/>.</summary>
    public static LevelWatcher Start(GameHost host, GameBuildList buildList, int levelScene, string levelFile)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(buildList);
        var obj = new SceneObject("Level Watcher");
        obj.SetActive(false);
        LevelWatcher watcher = obj.AddComponent<LevelWatcher>();
        watcher.builds = buildList;
        watcher.sceneIndex = levelScene;
        watcher.file = Path.GetFullPath(levelFile);
        watcher.lastText = watcher.Read();
        (watcher.banner, watcher.label) = BuildBanner();
        obj.SetActive(true);
        Objects.KeepAcrossScenes(obj);
        Objects.KeepAcrossScenes(watcher.banner);
        return watcher;
    }

    /// <summary>A red strip across the top of the screen, over every other canvas, hidden until there is an error.</summary>
    private static (SceneObject, Text) BuildBanner()
    {
        Canvas canvas = UiFactory.Canvas("Level Error", sortOrder: 1000);
        Image strip = UiFactory.Panel(canvas.Transform, "Strip", AnchorPreset.StretchTop, new Vector2(0f, 150f), Vector2.Zero, new Color4(0.55f, 0.08f, 0.08f, 0.92f));
        strip.PointerTarget = false;
        Text text = UiFactory.Label(strip.Transform, "Message", "", UiTheme.Small, AnchorPreset.Stretch, new Vector2(-40f, -20f), Vector2.Zero, UiTheme.TextLight);
        canvas.SceneObject.SetActive(false);
        return (canvas.SceneObject, text);
    }

    protected override void OnFrame()
    {
        if (Time.UnscaledTime < nextPoll) return;
        nextPoll = Time.UnscaledTime + PollSeconds;
        string? text = Read();
        if (text == null || text == lastText) return;
        lastText = text;
        LevelData level;
        try
        {
            level = LevelLoader.Parse(text, file, Path.GetDirectoryName(file) ?? ".");
        }
        catch (InvalidLevelException e)
        {
            ShowError(e.Message);
            Log.Warning($"Level not reloaded: {e.Message}");
            return;
        }
        ShowError(null);
        builds.UseLevelOnce(sceneIndex, level);
        Reloads++;
        Log.Info($"Level reloaded: {level.Name}");
        Scenes.Load(sceneIndex);
    }

    private void ShowError(string? message)
    {
        Error = message;
        label.Value = message ?? "";
        banner.SetActive(message != null);
    }

    /// <summary>The file's text, or null while it cannot be read (an editor may be halfway through saving it).</summary>
    private string? Read()
    {
        try
        {
            return OutsideData.ReadFile(file);
        }
        catch (OutsideDataException)
        {
            return null;
        }
    }
}
