/*
 * Tests how player settings are read from the host's preferences, checked, stepped, changed and
 * saved. Test cases name a setting by its key, which is looked up in PlayerSettings.All, and fill
 * the store before asking for PlayerSettings. The tests that involve the file use a temporary data
 * directory, removed in a finally block, and a second host on the same directory acts as the
 * restart. In the stepping cases, FrameCap treats 0 as its top choice, so a step up from it comes
 * round to 30 and a step down gives 60.
 */
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game.Presentation;
using Switchback.Game.Presentation.Sound;

namespace Switchback.Game.Tests.Core;

public class PlayerSettingsTests
{
    // key, what the store holds (a number, or text in quotes), what the game uses, whether a warning was logged
    [Theory]
    [InlineData("MasterVolume", "40", 40, false)]
    [InlineData("MasterVolume", "101", 100, true)]
    [InlineData("EffectsVolume", "-1", 100, true)]
    [InlineData("EngineHumVolume", "0", 0, false)]
    [InlineData("GraphicsQuality", "2", 2, false)]
    [InlineData("GraphicsQuality", "3", 1, true)]
    [InlineData("GraphicsQuality", "\"High\"", 1, true)]
    [InlineData("Fullscreen", "1", 1, false)]
    [InlineData("Fullscreen", "2", 0, true)]
    [InlineData("FrameCap", "30", 30, false)]
    [InlineData("FrameCap", "0", 0, false)]
    [InlineData("FrameCap", "45", 60, true)]
    [InlineData("MouseSensitivity", "25", 25, false)]
    [InlineData("KeyboardSensitivity", "301", 100, true)]
    [InlineData("ShowFps", "1", 1, false)]
    [InlineData("WindowWidth", "1600", 1600, false)]
    [InlineData("WindowX", "-20000", 0, true)]
    public void AStoredSetting_IsUsed_OrFallsBackToItsDefaultWithOneWarning(string key, string stored, int expected, bool warned)
    {
        using var h = new HeadlessHost().WithScene(_ => { });
        // Quotes in the test data mark a value to be stored as text, with the quotes removed;
        // anything else is stored as an int. This lets one column cover values of the wrong type
        // as well as numbers out of range.
        if (stored.StartsWith('"')) h.Host.Prefs.SetString(key, stored.Trim('"'));
        else h.Host.Prefs.SetInt(key, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
        // Drops what the host logged while starting, so the count below covers only the reading of
        // the settings.
        h.Log.ClearCaptured();

        PlayerSettings settings = PlayerSettings.Of(h.Host);
        PlayerSettings.Setting setting = PlayerSettings.All.Single(s => s.Key == key);
        Assert.Equal(expected, settings[setting]);
        // Counts only warnings that name this key, and wants exactly one, so a repeated warning
        // fails as surely as a missing one.
        Assert.Equal(warned ? 1 : 0, h.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(key, StringComparison.Ordinal)));
    }

    [Fact]
    public void AHandEditedValueThatIsNoWholeNumber_FallsBackWithAWarning_AndIsKeptInTheFile()
    {
        string dir = Directory.CreateTempSubdirectory("settings-").FullName;
        try
        {
            string file = Path.Combine(dir, "prefs.json");
            // 1e308 is far beyond an int, 30.5 has a fraction and true is not a number.
            // EffectsVolume is the valid one, showing that bad neighbours do not spoil it.
            File.WriteAllText(file, "{\"MasterVolume\":1e308,\"FrameCap\":30.5,\"ShowFps\":true,\"EffectsVolume\":40}");
            using (var h = new HeadlessHost(dataDirectory: dir).WithScene(_ => { }))
            {
                PlayerSettings settings = PlayerSettings.Of(h.Host);
                Assert.Equal((100, 60, false, 40), (settings[PlayerSettings.MasterVolumeSetting], settings.FrameCap, settings.ShowFps,
                    settings[PlayerSettings.EffectsVolumeSetting]));
                foreach (string key in new[] { "MasterVolume", "FrameCap", "ShowFps" })
                    Assert.Single(h.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(key, StringComparison.Ordinal));
                // Changing a valid setting shows that the file really was written again: it must
                // hold 50 afterwards. The three unusable values must come through that save just
                // as they were typed, although the game ran on their defaults.
                Assert.True(settings.Set(PlayerSettings.EffectsVolumeSetting, 50));
                h.Host.Shutdown();
            }
            // Read only after the host has been shut down and disposed, when the save is complete.
            string saved = File.ReadAllText(file);
            foreach (string kept in new[] { "\"MasterVolume\":1e308", "\"FrameCap\":30.5", "\"ShowFps\":true", "\"EffectsVolume\":50" })
                Assert.Contains(kept, saved, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // key, value, step, the value a step away: up comes round from the top, down stops at the bottom
    [Theory]
    [InlineData("MasterVolume", 50, 10, 60)]
    [InlineData("MasterVolume", 100, 10, 0)]
    [InlineData("MasterVolume", 50, -10, 40)]
    [InlineData("MasterVolume", 5, -10, 0)]
    [InlineData("MouseSensitivity", 25, -25, 25)]
    [InlineData("Fullscreen", 1, 1, 0)]
    [InlineData("Fullscreen", 1, -1, 0)]
    [InlineData("Fullscreen", 0, -1, 0)]
    [InlineData("FrameCap", 0, 1, 30)]
    [InlineData("FrameCap", 0, -1, 60)]
    [InlineData("FrameCap", 30, -1, 30)]
    public void AStep_GoesUpRoundTheTop_OrDownToTheBottom(string key, int value, int step, int expected) =>
        Assert.Equal(expected, PlayerSettings.Next(PlayerSettings.All.Single(s => s.Key == key), value, step));

    [Fact]
    public void AChange_TakesEffectAtOnce_IsRefusedOutOfRange_AndSurvivesARestart()
    {
        string dir = Directory.CreateTempSubdirectory("settings-").FullName;
        try
        {
            // This host is disposed at the end of its block, before the second one opens the same
            // directory.
            using (var first = new HeadlessHost(dataDirectory: dir).WithScene(_ => { }))
            {
                // Called for its effect and not its result: the audio service is already running
                // when the volume changes, so the gain checked below comes from a live change.
                GameAudio.Of(first.Host);
                PlayerSettings settings = PlayerSettings.Of(first.Host);
                var heard = new List<string>();
                // The handler reads the value back through settings, which proves that the new
                // value is in place by the time Changed is raised.
                settings.Changed += s => heard.Add(s.Key + "=" + settings[s]);
                Assert.True(settings.Set(PlayerSettings.FrameCapSetting, 30));
                // 45 is not one of the frame caps, so Set returns false. The list of heard changes
                // has no entry for it, so a refused value raises no event either.
                Assert.False(settings.Set(PlayerSettings.FrameCapSetting, 45));
                Assert.True(settings.Set(PlayerSettings.MasterVolumeSetting, 70));
                Assert.Equal(["FrameCap=30", "MasterVolume=70"], heard);
                heard.Clear();
                // The setting runs from 0 to 100 while the audio system takes a gain, so the
                // expected value goes through the same conversion.
                Assert.Equal(GameAudio.GainFor(70), Switchback.Engine.Audio.AudioSystem.Of(first.Host).MasterVolume, 4);
                DesktopWindow.Of(first.Host);
                Assert.True(settings.Set(PlayerSettings.QualitySetting, (int)GraphicsQuality.Low));
                Switchback.Engine.Rendering.RenderSettings render = Switchback.Engine.Rendering.RenderSettings.Of(first.Host);
                Assert.Equal(DesktopWindow.QualityScales(GraphicsQuality.Low), (render.DetailDistanceScale, render.FogDistanceScale, render.ParticleScale, render.RenderScale));
                // The check above takes its expected values from QualityScales itself, so a
                // changed table would still pass it. This one pins the Low render scale to a range
                // of its own.
                Assert.InRange(render.RenderScale, 0.6f, 0.7f);
                Assert.True(settings.Set(PlayerSettings.QualitySetting, (int)GraphicsQuality.Medium));
                Assert.Equal(1f, render.RenderScale);
                first.Host.Shutdown();
            }
            using var second = new HeadlessHost(dataDirectory: dir).WithScene(_ => { });
            PlayerSettings again = PlayerSettings.Of(second.Host);
            // A value that was only held in memory would read as its default here, 60 for the
            // frame cap or 100 for the volume.
            Assert.Equal((30, 70), (again.FrameCap, again[PlayerSettings.MasterVolumeSetting]));
            Assert.Equal(70, GameAudio.Of(second.Host).MasterVolume);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
