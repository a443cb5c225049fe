using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Rendering;
using Switchback.Game.Input;
using Switchback.Game.Presentation.Sound;
using Switchback.Game.Rider;

namespace Switchback.Game.Tests.Presentation.Sound;

/// <summary>
/// A headless level in miniature: the main camera, the player's rider (no mover, so the speed and boost a test
/// writes stay put), optional opponents along +X, and the race's sound. The race is running once started.
/// </summary>
internal sealed class SoundFixture : IDisposable
{
    public SoundFixture(float[]? opponentsAtX = null, bool cameraHasListener = false, string? dataDirectory = null)
    {
        GameManager.gameState = GameState.Paused;
        PlayerController.otherPlayers.Clear();
        Host = Hosts.Headless(dataDirectory: dataDirectory);
        Host.WithScene(scene =>
        {
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            if (cameraHasListener) cam.AddComponent<AudioListener>();
            CameraObject = cam;
            Player = new SceneObject("Player").AddComponent<PlayerController>();
            foreach (float x in opponentsAtX ?? [])
            {
                var o = new SceneObject("Opponent");
                o.Transform.Position = new Vector3(x, 0f, 0f);
                o.SetActive(false);
                PlayerController rider = o.AddComponent<PlayerController>();
                rider.inputType = InputType.AI;
                o.SetActive(true);
                Opponents.Add(rider);
            }
            Sound = GameSound.AddTo(scene);
        });
    }

    public HeadlessHost Host { get; }
    public SceneObject CameraObject { get; private set; } = null!;
    public PlayerController Player { get; private set; } = null!;
    public List<PlayerController> Opponents { get; } = new();
    public GameSound Sound { get; private set; } = null!;
    public AudioSystem Audio => AudioSystem.Of(Host.Host);

    public void StartRace()
    {
        GameManager.gameState = GameState.Running;
        GameEvents.CallStart();
    }

    /// <summary>Real seconds of frames (60 a second).</summary>
    public void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds * 60f));

    /// <summary>How often the silent output logged the start of <paramref name="clip"/>.</summary>
    public int Played(string clip)
    {
        string line = "audio: play " + clip;
        int n = 0;
        foreach (LogEntry e in Host.Log.Entries) if (e.Message == line) n++;
        return n;
    }

    /// <summary>The live sources playing <paramref name="clip"/>.</summary>
    public List<AudioSource> Sources(string clip)
    {
        var found = new List<AudioSource>();
        foreach (AudioSource s in Audio.Sources) if (s.Clip?.Name == clip && s.IsPlaying) found.Add(s);
        return found;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameManager.gameState = GameState.Paused;
        PlayerController.otherPlayers.Clear();
    }
}
