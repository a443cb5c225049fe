/*
 * Switches its scene object by comparing abType with each announced result, from the first frame
 * until it is destroyed.
 */
using Switchback.Engine;

namespace Switchback.Game.Services;

/// <summary>Shows or hides its scene object by the announced A/B test type.</summary>
public class ABTestObject : Behaviour
{
    public ABTestType abType;
    public bool activeState = true;
    public bool inActiveState;
    public bool abReady;

    [NonSerialized] private Action<ABTestResult>? handler;

    protected override void OnFirstFrame()
    {
        // Must come before registering, which may call the handler at once; that answer then has
        // the last word.
        if (!abReady) SceneObject.SetActive(inActiveState);
        handler = ManageABResult;
        ABTestManager.RegisterABManagement(handler);
    }

    public void ManageABResult(ABTestResult abTest)
    {
        if (!IsAlive) return;
        SceneObject.SetActive(abTest != null && abType == abTest.abType ? activeState : inActiveState);
    }

    protected override void OnDestroyed()
    {
        // Still null when the first frame never ran, and then nothing was registered.
        if (handler != null) ABTestManager.UnregisterABManagement(handler);
    }
}
