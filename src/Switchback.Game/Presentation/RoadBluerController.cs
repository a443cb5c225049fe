using Switchback.Engine;
using Switchback.Engine.Rendering;
using Switchback.Game.Rider;

namespace Switchback.Game.Presentation;

/// <summary>
/// Drives the road shader's "_Power" (motion blur strength) from the player's speed, on the road's renderer and on
/// those of its pieces (a long road is drawn in pieces along the track).
/// </summary>
public class RoadBluerController : Behaviour
{
    private MeshRenderer[] renderers = [];
    public float roadBlureAmount;
    public float maxSpeed;
    public float maxPower;
    public float BluerSpeed = 5f;
    private float curretnPower;
    private float lastPower;

    protected override void OnFirstFrame() => renderers = SceneObject.GetComponentsInChildren<MeshRenderer>();

    protected override void OnFrame()
    {
        PlayerController? player = PlayerController.Instance;
        if (renderers.Length == 0 || player == null) return;
        curretnPower = (maxSpeed > 0f ? Mathx.Clamp01(player.fullSpeed / maxSpeed) : 0f) * maxPower;
        float power = Mathx.MoveTowards(lastPower, curretnPower, Time.DeltaTime * BluerSpeed);
        for (int i = 0; i < renderers.Length; i++)
        {
            if (renderers[i].IsAlive) renderers[i].Material?.SetFloat("_Power", power);
        }
        lastPower = curretnPower;
    }
}
