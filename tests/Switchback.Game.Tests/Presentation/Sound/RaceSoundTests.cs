/*
 * Plays a race from the play button to a win or a crash and checks the sounds along the way.
 * Unlike the tests on a miniature level, the rider's speed and the results' slow motion come from
 * the running game. The log tells what was heard at some point, and the live sources tell what
 * still sounds at the end.
 */
using Switchback.Engine.Audio;
using Switchback.Game.Presentation.Sound;
using Switchback.Game.Tests.Core;

namespace Switchback.Game.Tests.Presentation.Sound;

public class RaceSoundTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARealRace_IsHeard_FromThePlayButtonToTheResults(bool crash)
    {
        using var f = new RaceFixture();
        GameSound sound = GameSound.AddTo(f.Host.Scenes.ActiveScene);
        AudioSystem audio = AudioSystem.Of(f.Host);
        f.Step(120); // the rider's respawn protection runs out before it can fall

        f.PlayAndHold();
        f.StepRealSeconds(1f);
        Assert.True(sound.Hum!.IsPlaying);
        float cruising = sound.Hum!.Source!.Pitch;
        Assert.True(cruising > GameSound.HumLowPitch, $"the hum rises with the rider's speed ({cruising})");

        if (crash) f.Player.Die();
        else f.StepUntil(() => f.Ui.currentPanel == f.Ui.winPanel, 1200, "the player's rider to reach the finish");
        f.StepRealSeconds(1.2f); // the slow motion has reached its end

        string stinger = crash ? "fail stinger" : "win stinger";
        string[] heard = ["ui click", "bike hum", crash ? "crash" : "win stinger", stinger];
        foreach (string clip in heard) Assert.True(f.Headless.Log.Contains("audio: play " + clip), clip);
        // The hum dies with the rider but carries on after a win.
        Assert.Equal(crash, !sound.Hum!.IsPlaying);
        // The slow motion ends at a time scale of 0.1, so a hum pitch of 1.2 would sound at 0.12.
        if (!crash) Assert.Equal(0.1f * sound.Hum!.Pitch, sound.Hum!.Source!.Pitch, 3);
        Assert.Equal(1f, Assert.Single(audio.Sources, s => s.Clip?.Name == stinger && s.IsPlaying).Pitch);
        Assert.Same(audio.Listener, f.MainCamera.GetComponent<AudioListener>());
    }
}
