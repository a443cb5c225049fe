/*
 * Prepares the opponents before the race: OnFirstFrame calls ManageDifficulty, which derives one
 * shared speed from saved progress and, in New mode with a path, spreads the riders along it. Each
 * opponent is left disabled until BUTTON_Play enables it.
 */
using System.Numerics;
using Switchback.Engine;
using Switchback.Game.Rider;

namespace Switchback.Game;

// The race set-up, run once on the match controller's first frame.
public partial class GameManager
{
    private const int LevelsPerSpeedCycle = 5;
    private const float MinOpponentSpeed = 11f;
    private const float MaxOpponentSpeed = 13f;
    private const float LayoutPathShare = 0.5f;
    private const float MaxLateralOffset = 6f;
    private const int MaxActiveOpponents = 50;

    private void ManageDifficulty()
    {
        float levels = SaveDataManager.SaveData.levelsCompleted / (float)LevelsPerSpeedCycle;
        // Keeps only the fraction, so speed climbs over five completed levels and then drops back:
        // 7 levels give 1.4, f = 0.4 and 11.8 before the multiplier; 10 levels give 11 again.
        float f = levels - MathF.Floor(levels);
        float opponentSpeed = (MinOpponentSpeed + (MaxOpponentSpeed - MinOpponentSpeed) * f) * AISpeedMultiplier;

        List<PlayerController> opponents = PlayerController.otherPlayers;
        int n = opponents.Count;
        if (_GameMode == GameMode.New && path != null)
        {
            pathPoints = path.GetPoinstOnPath(n, LayoutPathShare);
            pathPointsDirection = path.GetDirectionsOnPath(n, LayoutPathShare);
        }

        for (int i = 0; i < opponents.Count; i++)
        {
            PlayerController opponent = opponents[i];
            opponent.speed = opponentSpeed;
            if (i >= MaxActiveOpponents) opponent.SceneObject.SetActive(false);
            // The count checks leave a rider at its scene position when the path supplied no point
            // or direction for it.
            if (_GameMode == GameMode.New && i < pathPoints.Count && i < pathPointsDirection.Count)
            {
                Vector3 direction = pathPointsDirection[i];
                opponent.Transform.Position = pathPoints[i];
                // Crossing with the up axis gives a horizontal side vector, so the offset never
                // changes the rider's height.
                Vector3 side = Vec3.Normalized(Vector3.Cross(Vector3.UnitY, direction));
                float offset = Rng.Range(-MaxLateralOffset, MaxLateralOffset);
                opponent.Transform.Position += offset * side;
                opponent.Transform.Rotation = Quat.LookRotation(direction, Vector3.UnitY);
                opponent.pathLeftRightOffset = offset;
                PlayerPathCreatorController? follower = opponent.GetComponent<PlayerPathCreatorController>();
                // With 10 opponents, the one at index 3 gets t = 0.15; n cannot be zero inside
                // this loop.
                if (follower != null) follower.t = LayoutPathShare / n * i;
            }
            if (opponent.controller != null) opponent.controller.Enabled = true;
            opponent.Enabled = false;
        }
    }
}
