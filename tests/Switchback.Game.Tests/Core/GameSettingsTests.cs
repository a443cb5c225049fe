/*
 * Checks that the static GameSettings properties read the current Instance and give fixed defaults
 * when it is null. Instance is shared by the whole process, so the test clears it at the start and
 * again at the end.
 */
using Switchback.Engine;
using Switchback.Engine.Backends.Headless;
using Switchback.Game;

namespace Switchback.Game.Tests.Core;

public class GameSettingsTests
{
    [Fact]
    public void Properties_ReadTheLevelsSettings_AndTheDefaultsWithoutAny()
    {
        GameSettings.Instance = null;
        Assert.Equal((-20f, 2f, 5f, 5f, -10f, 80f, 50f, 1f),
            (GameSettings.MaxExtraGravity, GameSettings.ExtraSpeedFadeTime, GameSettings.Sensitivity, GameSettings.SteeringSmoothness,
             GameSettings.Gravity, GameSettings.CameraHorizontalLimit, GameSettings.CameraVerticalLimit, GameSettings.RespawnTime));

        using var h = Hosts.Headless();
        GameSettings settings = null!;
        h.WithScene(_ =>
        {
            var obj = new SceneObject("settings");
            // The object is switched on only after Set has run, so the component first becomes
            // active with its values in place.
            obj.SetActive(false);
            settings = obj.AddComponent<GameSettings>();
            settings.Set(sensitivity: 8f, respawnTime: 2.5f, gravity: -12f);
            obj.SetActive(true);
        });
        Assert.Same(settings, GameSettings.Instance);
        // MaxExtraGravity was not passed to Set, so it must still read -20.
        Assert.Equal((8f, 2.5f, -12f, -20f), (GameSettings.Sensitivity, GameSettings.RespawnTime, GameSettings.Gravity, GameSettings.MaxExtraGravity));
        GameSettings.Instance = null;
    }
}
