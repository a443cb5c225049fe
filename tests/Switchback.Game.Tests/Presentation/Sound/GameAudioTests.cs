/*
 * Checks on headless hosts that the master volume setting is kept in the preferences and reaches
 * the audio system, and that button clicks are heard. The expected gains are the square of the
 * setting over 100: 50 gives 0.25 and 10 gives 0.01. GameAudio.Of has to be called on a host
 * before its gain or clicks are checked, since it sets up the sound there.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Engine.Audio;
using Switchback.Engine.Backends.Headless;
using Switchback.Engine.Input;
using Switchback.Engine.UI;
using Switchback.Game.Presentation.Sound;

namespace Switchback.Game.Tests.Presentation.Sound;

public class GameAudioTests
{
    [Fact]
    public void MasterVolume_IsStored_AndAppliedAtTheNextStart()
    {
        string dir = Path.Combine(Path.GetTempPath(), "switchback-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed at the end of this block, so the file is read and the
            // second host opened on the same folder only once the first run is over.
            using (var first = Hosts.Headless(dataDirectory: dir).WithScene(_ => { }))
            {
                GameAudio audio = GameAudio.Of(first.Host);
                Assert.Equal(GameAudio.DefaultMasterVolume, audio.MasterVolume);
                Assert.Equal(1f, AudioSystem.Of(first.Host).MasterVolume);
                audio.MasterVolume = 50;
                Assert.Equal(0.25f, AudioSystem.Of(first.Host).MasterVolume, 4);
            }
            Assert.Contains("\"MasterVolume\":50", File.ReadAllText(Path.Combine(dir, "prefs.json")));

            using var second = Hosts.Headless(dataDirectory: dir).WithScene(_ => { });
            // Nothing sets the volume on this host, so 50 can only come from the folder; a lost
            // setting would read as the default, 100.
            Assert.Equal(50, GameAudio.Of(second.Host).MasterVolume);
            Assert.Equal(0.25f, AudioSystem.Of(second.Host).MasterVolume, 4);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A stored value out of range is a broken setting: the default comes back (with a line in the log). A value set
    // out of range is clamped.
    [Theory]
    [InlineData(250, 100, 1f, 100, 1f)]
    [InlineData(-5, 100, 1f, 0, 0f)]
    [InlineData(10, 10, 0.01f, 10, 0.01f)]
    public void MasterVolume_StoredOutOfRange_FallsBackToTheDefault_AndSetOutOfRange_IsClamped(int value, int read, float readGain, int setting, float gain)
    {
        using var stored = Hosts.Headless().WithScene(_ => { });
        // Written before the first GameAudio.Of on this host, so it is met as a stored setting: -5
        // reads as 100 here, while setting -5 below stores 0.
        stored.Host.Prefs.SetInt(GameAudio.MasterVolumeKey, value);
        Assert.Equal(read, GameAudio.Of(stored.Host).MasterVolume);
        Assert.Equal(readGain, AudioSystem.Of(stored.Host).MasterVolume, 4);

        using var set = Hosts.Headless().WithScene(_ => { });
        GameAudio.Of(set.Host).MasterVolume = value;
        Assert.Equal(setting, set.Host.Prefs.GetInt(GameAudio.MasterVolumeKey));
        Assert.Equal(gain, AudioSystem.Of(set.Host).MasterVolume, 4);
    }

    [Fact]
    public void EveryButtonClick_IsHeard_EvenWhenTheButtonLoadsTheNextScene()
    {
        using var h = Hosts.Headless();
        Button? play = null;
        h.Host.Scenes.SetBuildList(
        [
            new SceneDefinition("Menu", _ =>
            {
                Canvas canvas = UiFactory.Canvas();
                play = UiFactory.Button(canvas.Transform, "Play", "Play", () => h.Host.Scenes.Load(1), AnchorPreset.Center, new Vector2(400f, 200f));
                // Disabled at first, so the first click must be silent. The log keeps its entries,
                // so the silent case has to come before the heard one.
                play.Interactable = false;
            }),
            new SceneDefinition("Level", _ => { }),
        ]);
        h.Host.Scenes.LoadImmediately(0);
        GameAudio.Of(h.Host);
        ScriptedInput pointer = InputState.Of(h.Host).UseScript();
        h.Step();

        var middle = new Vector2(h.Backend.ScreenWidth / 2f, h.Backend.ScreenHeight / 2f);
        Click(h, pointer, middle);
        Assert.False(h.Log.Contains("audio: play ui click"));

        play!.Interactable = true;
        Click(h, pointer, middle);
        Assert.Equal(1, h.Host.Scenes.ActiveScene.BuildIndex);
        Assert.True(h.Log.Contains("audio: play ui click"));
        // The Level scene is active by now, so the click's source has outlived the scene whose
        // button started it.
        AudioSource click = Assert.Single(AudioSystem.Of(h.Host).Sources, s => s.Clip?.Name == "ui click");
        Assert.True(click.IsPlaying);
    }

    private static void Click(HeadlessHost h, ScriptedInput pointer, Vector2 screen)
    {
        // Press and release get a frame each, so that the interface sees both.
        pointer.PointerDown(screen);
        h.Step();
        pointer.PointerUp();
        h.Step();
    }
}
