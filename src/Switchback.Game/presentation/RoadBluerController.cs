/*
 * Scales the player's speed as a share of maxSpeed by maxPower and feeds it to the road material,
 * skipping frames with no renderer or player.
 */
using Switchback.Engine;
using Switchback.Engine.Rendering;

namespace Switchback.Game;

/// <summary>Drives the road shader's "_Power" (motion blur strength) from the player's speed.</summary>
public class RoadBluerController : Behaviour
{
    private MeshRenderer? renderer;
    public float roadBlureAmount;
    public float maxSpeed;
    public float maxPower;
    public float BluerSpeed = 5f;
    private float curretnPower;
    private float lastPower;

    protected override void OnFirstFrame() => renderer = GetComponent<MeshRenderer>();

    protected override void OnFrame()
    {
        PlayerController? player = PlayerController.Instance;
        if (renderer == null || player == null) return;
        // A maxSpeed of 0 gives no blur instead of dividing by zero. With fullSpeed 15, maxSpeed
        // 30 and maxPower 0.4 the target is 0.2.
        curretnPower = (maxSpeed > 0f ? Mathx.Clamp01(player.fullSpeed / maxSpeed) : 0f) * maxPower;
        renderer.Material?.SetFloat("_Power", Mathx.MoveTowards(lastPower, curretnPower, Time.DeltaTime * BluerSpeed));
        lastPower = curretnPower;
    }
}
