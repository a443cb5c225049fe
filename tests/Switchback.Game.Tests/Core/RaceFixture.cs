/*
 * Builds a small race scene in code on a headless host and gives tests the handles to play it. The
 * constructor puts scripted services and a fresh save record in place, builds the scene through
 * Build, and then takes the scripted pointer. Tests drive it by stepping frames and by Tap or
 * PlayAndHold, which work the real buttons through that pointer. The save record and the ads
 * manager are reached through statics, so the constructor resets the first and Dispose destroys
 * the second before the host goes.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.Physics;
using Switchback.Engine.Rendering;
using Switchback.Engine.UI;
using Switchback.Sdk;
using Switchback.Game.Frontend;
using Switchback.Game.Input;
using Switchback.Game.Presentation;
using Switchback.Game.Race;
using Switchback.Game.Rider;
using Switchback.Game.Services;

namespace Switchback.Game.Tests.Core;

/// <summary>
/// A small straight race along +X, headless: flat ground, a node every 20 m, a finish trigger, the player's rider,
/// the match controller, the level's real screens and (optionally) the ads manager, with a scripted pointer.
/// </summary>
internal sealed class RaceFixture : IDisposable
{
    public const float FinishX = 60f;

    public RaceFixture(int lifetimePoints = 0, bool withAds = true, int opponents = 0, Vector3? obstacleAt = null)
    {
        // The host comes first because the service lookups need it. The scripted services are set
        // before the scene is built, so they are already there when Build activates the ads
        // manager.
        Headless = Hosts.Headless();
        SdkServices sdks = SdkServices.Of(Host);
        sdks.Ads = Ads;
        sdks.Analytics = new ScriptedAnalytics();
        sdks.AppEvents = new ScriptedAppEvents();
        // The record is static and may hold what an earlier test left, so it is replaced. The
        // points are set before the scene exists, so components that start there already see them.
        SaveDataManager.CreateNewSaveData();
        SaveDataManager.SaveData.points = lifetimePoints;
        Headless.WithScene(scene =>
        {
            Build(scene, withAds, opponents);
            if (obstacleAt is Vector3 at) Obstacle(at);
        }, "Race");
        Pointer = InputState.Of(Host).UseScript();
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    /// <summary>
    /// Property initializers run before the constructor body, so this object exists when the
    /// constructor hands it to the SDK services.
    /// </summary>
    public ScriptedAdMediation Ads { get; } = new();
    public ScriptedInput Pointer { get; }
    public SaveData Save => SaveDataManager.SaveData;
    public PlayerController Player { get; private set; } = null!;
    public List<PlayerController> Opponents { get; } = new();
    public GameManager Game { get; private set; } = null!;
    public UIManager Ui { get; private set; } = null!;
    public Finish FinishLine { get; private set; } = null!;
    public Camera MainCamera { get; private set; } = null!;

    private void Build(Scene scene, bool withAds, int opponents)
    {
        int terrain = Layers.IndexOf("Terrain");
        // Colliders join the physics world when enabled, so their shapes are set while they are inactive.
        var ground = new SceneObject("Ground") { Layer = terrain };
        ground.SetActive(false);
        // The box is 1 m thick and centred at y = -0.5, so its top is at y = 0. Along X it reaches
        // from -100 to 300, well past both ends of the track.
        ground.Transform.Position = new Vector3(100f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 60f);
        ground.SetActive(true);

        var nodes = new List<Node>();
        // With FinishX at 60 the limit is 100, so i runs from 0 to 5 and the last two nodes, at 80
        // and 100, lie beyond the finish.
        for (int i = 0; i * 20f <= FinishX + 40f; i++)
        {
            var o = new SceneObject("Node " + i);
            o.SetActive(false);
            o.Transform.Position = new Vector3(i * 20f, 0f, 0f);
            Node node = o.AddComponent<Node>();
            node.ID = i;
            node.direction = Vector3.UnitX;
            nodes.Add(node);
        }
        // The last node keeps no next. Activation then runs from last to first, so a node's next
        // is linked and already active when the node itself wakes.
        for (int i = 0; i + 1 < nodes.Count; i++) nodes[i].next = nodes[i + 1];
        for (int i = nodes.Count - 1; i >= 0; i--) nodes[i].SceneObject.SetActive(true);

        var finish = new SceneObject("Finish");
        finish.SetActive(false);
        finish.Transform.Position = new Vector3(FinishX, 1f, 0f);
        var trigger = finish.AddComponent<BoxCollider>();
        // Around x = 60 this covers x from 59 to 61 and z from -20 to 20, so a rider well off the
        // centre line still crosses it.
        trigger.Size = new Vector3(2f, 4f, 40f);
        trigger.IsTrigger = true;
        FinishLine = finish.AddComponent<Finish>();
        finish.SetActive(true);

        Player = Rider("Player", InputType.SlideAndTap, new Vector3(0f, 0.1f, 0f), terrain);
        // Opponents stand in a diagonal behind and beside the player: the first at x = -2, z = 3,
        // the second at x = -4, z = 5, so no two start in the same place.
        for (int i = 0; i < opponents; i++)
            Opponents.Add(Rider("Opponent " + i, InputType.AI, new Vector3(-2f - 2f * i, 0.1f, 3f + 2f * i), terrain));

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(-6f, 4f, 0f);
        cameraObject.Transform.LookAt(new Vector3(10f, 1f, 0f));
        MainCamera = cameraObject.AddComponent<Camera>();

        Game = new SceneObject("Game Manager").AddComponent<GameManager>();
        Ui = RaceScreensBuilder.Build(scene);

        // An ads manager that is already present is kept, not doubled. The new one is filled in
        // while inactive, so its settings are in place when it wakes.
        if (withAds && MaxAdsManager.instance == null)
        {
            var ads = new SceneObject("Ads");
            ads.SetActive(false);
            MaxAdsManager m = ads.AddComponent<MaxAdsManager>();
            m.SDK_Key = "key";
            m.betweenAdsDuration = 0f;
            m.skipFirstNumberOfAds = 0;
            ads.SetActive(true);
        }
    }

    /// <summary>A rock across the line: a 3 m wide "Obstacle" trigger.</summary>
    private static void Obstacle(Vector3 at)
    {
        var rock = new SceneObject("Rock") { Tag = "Obstacle" };
        rock.SetActive(false);
        rock.Transform.Position = at;
        var box = rock.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.5f, 1.5f, 3f);
        box.IsTrigger = true;
        rock.SetActive(true);
    }

    /// <summary>
    /// Builds a rider facing +X, fully set up before it is activated. The mover's centre is at half
    /// its height, 0.9 of 1.8, so the object's position is at the rider's feet. The terrain
    /// argument is a layer index and is turned into a mask here.
    /// </summary>
    private static PlayerController Rider(string name, InputType type, Vector3 at, int terrain)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.Transform.Position = at;
        o.Transform.Rotation = Quat.LookRotation(Vector3.UnitX, Vector3.UnitY);
        CharacterMover mover = o.AddComponent<CharacterMover>();
        mover.Radius = 0.4f;
        mover.Height = 1.8f;
        mover.Center = new Vector3(0f, 0.9f, 0f);
        o.AddComponent<PathController>();
        PlayerController rider = o.AddComponent<PlayerController>();
        rider.inputType = type;
        rider.terrainLayer = Layers.MaskOf(terrain);
        o.SetActive(true);
        return rider;
    }

    public void Dispose()
    {
        // The pattern only tests the reference for null, so IsAlive is needed to pass over a
        // manager that a test has already destroyed.
        if (MaxAdsManager.instance is { } ads && ads.IsAlive) Objects.DestroyImmediate(ads.SceneObject);
        Headless.Dispose();
    }

    public void Step(int frames = 1) => Headless.Step(frames);

    /// <summary>Steps whole frames for <paramref name="seconds"/> of real time (the headless clock's 1/60 s frames).</summary>
    public void StepRealSeconds(float seconds) => Headless.Step((int)MathF.Round(seconds * 60f));

    public int StepUntil(Func<bool> condition, int maxFrames, string what) => Headless.StepUntil(condition, maxFrames, what);

    /// <summary>
    /// Finds buttons on hidden screens too. Single throws if the name is missing or occurs twice on
    /// the screen.
    /// </summary>
    public Button Button(CanvasGroup screen, string name) =>
        screen.Transform.SceneObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Name == name);

    /// <summary>A finger's tap on a button: down on its centre for one frame, up the next.</summary>
    public void Tap(Button button)
    {
        Step(); // lay out, so the button's rectangle is current
        Vector2 centre = button.Canvas!.CanvasToScreen(button.Rect.Center);
        Pointer.PointerDown(centre);
        Step();
        Pointer.PointerUp();
        Step();
    }

    /// <summary>Presses play and holds the pointer down, as a player does to ride at full speed.</summary>
    public void PlayAndHold()
    {
        Tap(Button(Ui.mainPanel!, RaceScreensBuilder.PlayButton));
        // No release follows, so the pointer is still down when this returns.
        Pointer.PointerDown(new Vector2(640f, 200f));
        Step();
    }

    /// <summary>
    /// A screen part way through a fade, with its alpha below 1, does not count, even if it is
    /// already the current panel.
    /// </summary>
    public bool IsCurrent(CanvasGroup? screen) => Ui.currentPanel == screen && screen!.Alpha == 1f && screen.Interactable && screen.BlocksPointer;
}
